namespace CityCab.Engine.Automation;

/// <summary>
/// Milliseconds of each frame's own work, for the run report. Kept as a histogram of 10 µs steps rather than
/// every sample, so a run of any length holds the same memory and adding a frame never allocates.
/// </summary>
public sealed class FrameStats
{
    private const double Step = 0.01;
    private const int Buckets = 10_000;

    // Bucket i holds frames of more than (i - 1) and at most i steps; the last one everything longer.
    private readonly int[] _counts = new int[Buckets + 1];
    private double _sum;
    private double _max;

    public int Count { get; private set; }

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

    public double Mean => Count == 0 ? 0 : _sum / Count;

    /// <summary>The time that 99 % of frames stay within, to the histogram's 0.01 ms (and never above the longest frame).</summary>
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
