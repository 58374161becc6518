using System.Numerics;
using CityCab.Engine.Logging;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;

namespace CityCab.Engine.Audio;

/// <summary>What the desktop's sound device does for the engine; the headless host has none.</summary>
public interface IAudioBackend : IDisposable
{
    /// <param name="volume">The loudness heard, settings and distance included (<see cref="AudioSystem.LoudnessOf"/>).</param>
    void Play(AudioSource source, float volume);
    void Stop(AudioSource source);
    /// <summary>Called once per frame for every playing source (volume, pitch, global pause).</summary>
    void Update(AudioSource source, bool paused, float volume);
}

/// <summary>
/// Plays entities' sounds and holds the global audio pause. Without a device the game runs silently; a recorder,
/// when one is set, gets the mixed sound of every frame, device or not.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    private readonly Runtime _runtime;
    private readonly List<AudioSource> _playing = new();
    private float[] _frame = new float[1024];
    private double _owedSamples;
    private bool _silentLogged;
    private AudioMixer? _mixer;
    private WavRecorder? _recorder;

    internal AudioSystem(Runtime runtime) => _runtime = runtime;

    public IAudioBackend? Backend { get; set; }

    /// <summary>The global pause: every source falls silent until it is lifted.</summary>
    public bool Paused { get; set; }

    /// <summary>Where the run's mixed sound is written, frame by frame of the game's clock; null for nowhere.</summary>
    public WavRecorder? Recorder
    {
        get => _recorder;
        set
        {
            _recorder = value;
            _mixer ??= value is null ? null : new AudioMixer();
        }
    }

    private bool Heard => Backend is not null || _recorder is not null;

    // Where the sounds are heard from: the main camera, found once a frame.
    private Vector3? _listener;

    /// <summary>Full loudness within this distance of the listener; fainter beyond, silent past <see cref="SilentBeyond"/>.</summary>
    public const float NearDistance = 8f, SilentBeyond = 120f;

    /// <summary>
    /// How loud a source is heard: its volume under the music or effects setting and, for a sound placed in the
    /// world, fainter with its distance from the listener (so a dozen engines across town are not a roar).
    /// </summary>
    public float LoudnessOf(AudioSource s)
    {
        float loudness = s.Volume * _runtime.Settings.Gain(s.Music);
        if (!s.Spatial || _listener is not { } ear || s.Entity is null) return loudness;
        float d = Vector3.Distance(ear, s.Entity.Transform.Position);
        if (d <= NearDistance) return loudness;
        if (d >= SilentBeyond) return 0f;
        float ratio = NearDistance / d;
        return loudness * ratio * MathF.Sqrt(ratio);
    }

    private void FindListener() => _listener = Camera.Main(_runtime)?.Transform.Position;

    internal void Play(AudioSource s)
    {
        if (!Heard)
        {
            if (!_silentLogged) _runtime.Log.Info("No audio device: the game runs silently");
            _silentLogged = true;
            if (!s.Loop) s.IsPlaying = false;
            return;
        }
        if (!_playing.Contains(s)) _playing.Add(s);
        _mixer?.Start(s);
        if (Backend is null) return;
        try { Backend.Play(s, LoudnessOf(s)); }
        catch (Exception ex) { _runtime.Log.Error($"Sound '{s.Clip}' failed: {ex.Message}"); }
    }

    internal void Stop(AudioSource s)
    {
        _playing.Remove(s);
        _mixer?.Forget(s);
        try { Backend?.Stop(s); }
        catch (Exception ex) { _runtime.Log.Error($"Sound '{s.Clip}' failed to stop: {ex.Message}"); }
    }

    internal void EndOfFrame()
    {
        if (!Heard) return;
        FindListener();
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var s = _playing[i];
            if (s.IsRemoved || !s.IsPlaying) { Backend?.Stop(s); _mixer?.Forget(s); _playing.RemoveAt(i); continue; }
            Backend?.Update(s, Paused, LoudnessOf(s));
        }
        if (_recorder is not null) Record();
    }

    /// <summary>The frame's share of samples at the game's clock (unscaled: a paused game still passes time).</summary>
    private void Record()
    {
        _owedSamples += _runtime.Time.UnscaledDeltaTime * (double)AudioMixer.Rate;
        int count = (int)_owedSamples;
        _owedSamples -= count;
        if (count == 0) return;
        if (_frame.Length < count) _frame = new float[count];
        var span = _frame.AsSpan(0, count);
        _mixer!.Mix(_playing, Paused, this, span);
        try { _recorder!.Write(span); }
        catch (IOException ex)
        {
            _runtime.Log.Error($"The sound recording stopped: {ex.Message}");
            _recorder = null;
        }
    }

    internal void SceneUnloaded()
    {
        for (int i = _playing.Count - 1; i >= 0; i--)
            if (_playing[i].IsRemoved) { Backend?.Stop(_playing[i]); _mixer?.Forget(_playing[i]); _playing.RemoveAt(i); }
    }

    public void Dispose()
    {
        Backend?.Dispose();
        try { _recorder?.Dispose(); }
        catch (IOException ex) { _runtime.Log.Error($"The sound recording could not be finished: {ex.Message}"); }
        _recorder = null;
    }
}
