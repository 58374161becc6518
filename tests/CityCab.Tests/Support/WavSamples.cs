namespace CityCab.Tests.Support;

/// <summary>A recorded run's sound (16-bit mono WAV), read and measured as a sound tool would.</summary>
public static class WavSamples
{
    public const int Rate = 22050;

    public static short[] Read(string path, out int rate)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        Assert.Equal(1, BitConverter.ToInt16(bytes, 22));
        rate = BitConverter.ToInt32(bytes, 24);
        int dataBytes = BitConverter.ToInt32(bytes, 40);
        Assert.Equal(bytes.Length - 44, dataBytes);
        var samples = new short[dataBytes / 2];
        Buffer.BlockCopy(bytes, 44, samples, 0, dataBytes);
        return samples;
    }

    /// <summary>
    /// The loudness (RMS, 0..1) of <paramref name="seconds"/> from <paramref name="at"/>, its zero crossings, and the
    /// loudness of its sample-to-sample steps, which high sounds (a squeal, a hiss) fill and low ones (an engine) hardly do.
    /// </summary>
    public static (double Rms, int Crossings, double Treble) Measure(short[] s, double at, double seconds = 1)
    {
        int from = (int)(at * Rate), to = Math.Min(s.Length, from + (int)(seconds * Rate));
        double sum = 0, steps = 0;
        int crossings = 0;
        for (int i = from; i < to; i++)
        {
            sum += (double)s[i] * s[i];
            if (i <= from) continue;
            if ((s[i - 1] < 0) != (s[i] < 0)) crossings++;
            double d = s[i] - s[i - 1];
            steps += d * d;
        }
        int n = Math.Max(1, to - from);
        return (Math.Sqrt(sum / n) / short.MaxValue, crossings, Math.Sqrt(steps / n) / short.MaxValue);
    }
}
