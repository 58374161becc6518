namespace CityCab.Engine.Audio;

/// <summary>
/// Mixes the playing sources into one mono signal, the way the sound device hears them: each source's clip at its
/// pitch and at the loudness the audio system hears it; the global pause holds every voice where it is.
/// </summary>
public sealed class AudioMixer
{
    public const int Rate = 22050;

    private readonly Dictionary<string, float[]> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioSource, double> _positions = new();

    public AudioMixer()
    {
        foreach (var (name, samples) in SoundSynth.All(Rate)) _clips[name] = samples;
    }

    /// <summary>A source starts its clip from the beginning.</summary>
    public void Start(AudioSource source) => _positions[source] = 0;

    public void Forget(AudioSource source) => _positions.Remove(source);

    /// <summary>Adds the next samples of every source in <paramref name="playing"/> into a cleared <paramref name="output"/>.</summary>
    public void Mix(List<AudioSource> playing, bool paused, AudioSystem audio, Span<float> output)
    {
        output.Clear();
        if (paused) return;
        for (int v = 0; v < playing.Count; v++)
        {
            var source = playing[v];
            if (!source.IsPlaying || !_clips.TryGetValue(source.Clip, out var clip) || clip.Length == 0) continue;
            if (!_positions.TryGetValue(source, out double at)) at = 0;
            float gain = audio.LoudnessOf(source);
            double step = Math.Clamp(source.Pitch, 0.1f, 4f);
            for (int i = 0; i < output.Length; i++)
            {
                if (at >= clip.Length)
                {
                    if (!source.Loop) break;
                    at -= clip.Length;
                }
                int k = (int)at;
                float frac = (float)(at - k);
                float next = clip[k + 1 < clip.Length ? k + 1 : source.Loop ? 0 : k];
                output[i] += (clip[k] + (next - clip[k]) * frac) * gain;
                at += step;
            }
            _positions[source] = at;
        }
    }
}
