namespace CityCab.Engine.Automation;

/// <summary>Milliseconds of each frame's own work, for the run report.</summary>
public sealed class FrameStats
{
    private readonly List<double> _ms = new(4096);

    public int Count => _ms.Count;

    public void Add(double milliseconds) => _ms.Add(milliseconds);

    public double Mean
    {
        get
        {
            if (_ms.Count == 0) return 0;
            double sum = 0;
            for (int i = 0; i < _ms.Count; i++) sum += _ms[i];
            return sum / _ms.Count;
        }
    }

    /// <summary>The time that 99 % of frames stay within.</summary>
    public double P99
    {
        get
        {
            if (_ms.Count == 0) return 0;
            var sorted = _ms.ToArray();
            Array.Sort(sorted);
            return sorted[Math.Clamp((int)Math.Ceiling(sorted.Length * 0.99) - 1, 0, sorted.Length - 1)];
        }
    }
}
