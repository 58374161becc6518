namespace CityCab.Engine.Automation;

/// <summary>
/// Milliseconds of each frame, for the run report. Kept as a histogram of 10 µs steps rather than every
/// sample, so a run of any length holds the same memory and adding a frame never allocates. Frames of a
/// scene that has settled (past the first frames after it was shown, which build, upload and compile) are
/// also kept apart: those are the frames a player sees while playing. A window run also gives each frame's
/// parts (the 3D view, the 2D layer, the buffer swap with the wait for the frame cap, and what the 3D view
/// drew), of which the means are kept.
/// </summary>
public sealed class FrameStats
{
    /// <summary>A scene counts as settled from this many frames after it was first shown.</summary>
    public const int SettlingFrames = 120;

    private readonly Histogram _all = new(), _settled = new();
    private int _sinceShown;
    private double _worldSum, _uiSum, _swapSum, _drawCallSum, _triangleSum, _hiddenSum;

    public int Count => _all.Count;

    /// <summary>Frames counted as settled.</summary>
    public int SettledCount => _settled.Count;

    /// <summary>Frames that came with their parts (window runs).</summary>
    public int PartCount { get; private set; }

    /// <summary>From the process start to the first frame shown (window runs).</summary>
    public double? FirstFrameMs { get; set; }

    /// <summary>The last scene switch: from the frame its load began to the first frame of the new scene shown.</summary>
    public double? LastSwitchMs { get; set; }

    /// <summary>The frame about to be added is the first of a newly shown scene: the settling starts again.</summary>
    public void SceneShown() => _sinceShown = 0;

    public void Add(double milliseconds)
    {
        _all.Add(milliseconds);
        if (_sinceShown >= SettlingFrames) _settled.Add(milliseconds);
        else _sinceShown++;
    }

    public void Add(double milliseconds, in FrameParts parts)
    {
        Add(milliseconds);
        _worldSum += parts.WorldMs;
        _uiSum += parts.UiMs;
        _swapSum += parts.SwapMs;
        _drawCallSum += parts.DrawCalls;
        _triangleSum += parts.Triangles;
        _hiddenSum += parts.Hidden;
        PartCount++;
    }

    public double Mean => _all.Mean;

    /// <summary>The time that 99 % of frames stay within, to the histogram's 0.01 ms (and never above the longest frame).</summary>
    public double P99 => _all.P99;

    public double SettledMean => _settled.Mean;
    public double SettledP99 => _settled.P99;

    public double MeanWorldMs => PartMean(_worldSum);
    public double MeanUiMs => PartMean(_uiSum);
    public double MeanSwapMs => PartMean(_swapSum);
    public double MeanDrawCalls => PartMean(_drawCallSum);
    public double MeanTriangles => PartMean(_triangleSum);
    public double MeanHidden => PartMean(_hiddenSum);

    private double PartMean(double sum) => PartCount == 0 ? 0 : sum / PartCount;

    private sealed class Histogram
    {
        private const double Step = 0.01;
        private const int Buckets = 10_000;

        // Bucket i holds frames of more than (i - 1) and at most i steps; the last one everything longer.
        private readonly int[] _counts = new int[Buckets + 1];
        private double _sum;
        private double _max;

        public int Count { get; private set; }

        public double Mean => Count == 0 ? 0 : _sum / Count;

        public void Add(double milliseconds)
        {
            double ms = Math.Max(0, milliseconds);
            // The small allowance keeps a time that is a whole number of steps in its own bucket despite rounding.
            int bucket = (int)Math.Min(Buckets, Math.Ceiling(ms / Step - 1e-6));
            _counts[bucket]++;
            _sum += ms;
            _max = Math.Max(_max, ms);
            Count++;
        }

        public double P99
        {
            get
            {
                if (Count == 0) return 0;
                long needed = (long)Math.Ceiling(Count * 0.99);
                long seen = 0;
                for (int i = 0; i < Buckets; i++)
                {
                    seen += _counts[i];
                    if (seen >= needed) return Math.Min(i * Step, _max);
                }
                return _max;
            }
        }
    }
}

/// <summary>Where one window frame's time went, and what its 3D view drew.</summary>
public readonly record struct FrameParts(double WorldMs, double UiMs, double SwapMs, int DrawCalls, int Triangles, int Hidden = 0);
