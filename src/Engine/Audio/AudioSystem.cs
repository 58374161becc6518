namespace CityCab.Engine;

/// <summary>What the desktop's sound device does for the engine; the headless host has none.</summary>
public interface IAudioBackend : IDisposable
{
    void Play(AudioSource source);
    void Stop(AudioSource source);
    /// <summary>Called once per frame for every playing source (volume, pitch, global pause).</summary>
    void Update(AudioSource source, bool paused);
}

/// <summary>Plays entities' sounds and holds the global audio pause. Without a device the game runs silently.</summary>
public sealed class AudioSystem : IDisposable
{
    private readonly Runtime _runtime;
    private readonly List<AudioSource> _playing = new();
    private bool _silentLogged;

    internal AudioSystem(Runtime runtime) => _runtime = runtime;

    public IAudioBackend? Backend { get; set; }

    /// <summary>The global pause: every source falls silent until it is lifted.</summary>
    public bool Paused { get; set; }

    internal void Play(AudioSource s)
    {
        if (Backend is null)
        {
            if (!_silentLogged) _runtime.Log.Info("No audio device: the game runs silently");
            _silentLogged = true;
            if (!s.Loop) s.IsPlaying = false;
            return;
        }
        if (!_playing.Contains(s)) _playing.Add(s);
        try { Backend.Play(s); }
        catch (Exception ex) { _runtime.Log.Error($"Sound '{s.Clip}' failed: {ex.Message}"); }
    }

    internal void Stop(AudioSource s)
    {
        _playing.Remove(s);
        try { Backend?.Stop(s); }
        catch (Exception ex) { _runtime.Log.Error($"Sound '{s.Clip}' failed to stop: {ex.Message}"); }
    }

    internal void EndOfFrame()
    {
        if (Backend is null) return;
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var s = _playing[i];
            if (s.IsRemoved || !s.IsPlaying) { Backend.Stop(s); _playing.RemoveAt(i); continue; }
            Backend.Update(s, Paused);
        }
    }

    internal void SceneUnloaded()
    {
        for (int i = _playing.Count - 1; i >= 0; i--)
            if (_playing[i].IsRemoved) { Backend?.Stop(_playing[i]); _playing.RemoveAt(i); }
    }

    public void Dispose() => Backend?.Dispose();
}
