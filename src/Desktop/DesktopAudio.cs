using CityCab.Engine.Audio;
using CityCab.Engine.Logging;

namespace CityCab.Desktop;

/// <summary>
/// Plays the engine's sounds through the sound device. Every clip is synthesised at start-up, so the game
/// ships no sound files; each source gets its own voice so that volume and pitch stay per object.
/// </summary>
internal sealed unsafe class DesktopAudio : IAudioBackend
{
    private const int Rate = 22050;
    private readonly Dictionary<string, Sound> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioSource, Sound> _voices = new();
    private readonly HashSet<AudioSource> _paused = new();

    private DesktopAudio()
    {
        foreach (var (name, samples) in SoundSynth.All(Rate)) _clips[name] = Load(samples);
    }

    /// <summary>The backend, or null when there is no sound device (the game then runs silently).</summary>
    public static DesktopAudio? TryCreate(Log log)
    {
        if (!SoundCardPresent())
        {
            // Opening the device anyway only fills the console with the sound library's complaints.
            log.Info("No sound card: the game runs silently");
            return null;
        }
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                log.Info("No sound device could be opened");
                return null;
            }
            return new DesktopAudio();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Info($"Sound is unavailable: {ex.Message}");
            return null;
        }
    }

    /// <summary>False only where the system says it has no sound card (Linux's card list); elsewhere the device is tried.</summary>
    private static bool SoundCardPresent()
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            var cards = new FileInfo("/proc/asound/cards");
            if (!cards.Exists) return Directory.Exists("/dev/snd");
            using var reader = new StreamReader(cards.FullName);
            var first = reader.ReadLine();
            return first is not null && !first.Contains("no soundcards", StringComparison.Ordinal);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    private static Sound Load(float[] samples)
    {
        var data = (short*)Raylib.MemAlloc((uint)(samples.Length * sizeof(short)));
        for (int i = 0; i < samples.Length; i++) data[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * 30000);
        var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = Rate, SampleSize = 16, Channels = 1, Data = data };
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        return sound;
    }

    public void Play(AudioSource source, float volume)
    {
        if (!_voices.TryGetValue(source, out var voice))
        {
            if (!_clips.TryGetValue(source.Clip, out var clip)) return;
            voice = Raylib.LoadSoundAlias(clip);
            _voices[source] = voice;
        }
        Raylib.SetSoundVolume(voice, volume);
        Raylib.SetSoundPitch(voice, Math.Clamp(source.Pitch, 0.1f, 4f));
        Raylib.PlaySound(voice);
    }

    public void Stop(AudioSource source)
    {
        if (!_voices.Remove(source, out var voice)) return;
        Raylib.StopSound(voice);
        Raylib.UnloadSoundAlias(voice);
        _paused.Remove(source);
    }

    public void Update(AudioSource source, bool paused, float volume)
    {
        if (!_voices.TryGetValue(source, out var voice)) return;
        if (paused)
        {
            if (_paused.Add(source)) Raylib.PauseSound(voice);
            return;
        }
        if (_paused.Remove(source)) Raylib.ResumeSound(voice);
        Raylib.SetSoundVolume(voice, volume);
        Raylib.SetSoundPitch(voice, Math.Clamp(source.Pitch, 0.1f, 4f));
        if (source.Loop && !Raylib.IsSoundPlaying(voice)) Raylib.PlaySound(voice);
    }

    public void Dispose()
    {
        foreach (var voice in _voices.Values) Raylib.UnloadSoundAlias(voice);
        foreach (var clip in _clips.Values) Raylib.UnloadSound(clip);
        _voices.Clear();
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
