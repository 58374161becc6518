namespace CityCab.Engine.Audio;

/// <summary>
/// Writes the mixed sound of a run to a 16-bit mono WAV file, so a run can be listened to or checked by a tool
/// where no sound can be heard. The file is written beside its name and moved into place when the run ends, so an
/// interrupted run never leaves half a file under that name.
/// </summary>
public sealed class WavRecorder : IDisposable
{
    // The format counts its length in 32 bits; past this the rest of the run is not kept.
    private const long MaxDataBytes = int.MaxValue - 64;

    private readonly string _path;
    private readonly string _partial;
    private readonly BinaryWriter _writer;
    private long _dataBytes;
    private bool _done;

    public WavRecorder(string path)
    {
        _path = Path.GetFullPath(path);
        _partial = _path + ".partial";
        // Whatever stood at the partial name (a FIFO left there would block the open) goes; the file is made new.
        File.Delete(_partial);
        _writer = new BinaryWriter(new FileStream(_partial, FileMode.CreateNew, FileAccess.Write, FileShare.Read, 1 << 16));
        WriteHeader();
    }

    public int SampleRate => AudioMixer.Rate;

    /// <summary>Seconds of sound written so far.</summary>
    public double Seconds => _dataBytes / 2.0 / SampleRate;

    public void Write(ReadOnlySpan<float> samples)
    {
        if (_done || _dataBytes + samples.Length * 2L > MaxDataBytes) return;
        for (int i = 0; i < samples.Length; i++) _writer.Write((short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue));
        _dataBytes += samples.Length * 2L;
    }

    private void WriteHeader()
    {
        _writer.Write("RIFF"u8);
        _writer.Write((int)(36 + _dataBytes));
        _writer.Write("WAVEfmt "u8);
        _writer.Write(16);
        _writer.Write((short)1);
        _writer.Write((short)1);
        _writer.Write(SampleRate);
        _writer.Write(SampleRate * 2);
        _writer.Write((short)2);
        _writer.Write((short)16);
        _writer.Write("data"u8);
        _writer.Write((int)_dataBytes);
    }

    /// <summary>Completes the header and moves the file into place.</summary>
    public void Dispose()
    {
        if (_done) return;
        _done = true;
        _writer.Seek(0, SeekOrigin.Begin);
        WriteHeader();
        _writer.Dispose();
        File.Move(_partial, _path, overwrite: true);
    }
}
