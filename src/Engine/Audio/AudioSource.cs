using CityCab.Engine.Objects;

namespace CityCab.Engine.Audio;

/// <summary>A sound on an entity. Clips are names of sounds the audio backend synthesises ("horn", "door", ...).</summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;

    public string Clip { get; set; } = "";
    public bool Loop { get; set; }
    public bool PlayOnStart { get; set; }
    public float Pitch { get; set; } = 1f;
    /// <summary>Music follows the music volume setting; every other sound follows the effects volume.</summary>
    public bool Music { get; set; }
    public float Volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }
    /// <summary>A sound of a thing in the world (an engine, a horn): heard fainter the farther it is from the camera.</summary>
    public bool Spatial { get; set; }
    /// <summary>How many times <see cref="Play"/> was called (tests and reports read it).</summary>
    public int PlayCount { get; private set; }
    public bool IsPlaying { get; internal set; }

    public void Play()
    {
        PlayCount++;
        IsPlaying = true;
        Runtime.Audio.Play(this);
    }

    public void Stop()
    {
        IsPlaying = false;
        Runtime.Audio.Stop(this);
    }

    protected internal override void OnSceneStart()
    {
        if (PlayOnStart) Play();
    }

    protected internal override void OnDeactivate() => Stop();
}
