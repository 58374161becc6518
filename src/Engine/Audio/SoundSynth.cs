namespace CityCab.Engine.Audio;

/// <summary>The game's sounds, made from tones and noise with short envelopes.</summary>
public static class SoundSynth
{
    public static IEnumerable<(string Name, float[] Samples)> All(int rate)
    {
        yield return ("horn", Horn(rate));
        yield return ("door", Thunk(rate, 0.18f, 70f));
        yield return ("trunk", Thunk(rate, 0.28f, 55f));
        yield return ("thump", Thump(rate));
        yield return ("engine", Engine(rate));
        yield return ("squeal", Squeal(rate));
        yield return ("rain", Rain(rate));
        yield return ("city", City(rate));
        yield return ("music", Music(rate));
        yield return ("click", Tone(rate, 0.05f, 1200f, 0.5f));
        yield return ("coin", Notes(rate, 0.09f, 0.45f, 988f, 1319f));
        yield return ("pickup", Notes(rate, 0.1f, 0.4f, 659f, 880f));
        yield return ("purchase", Notes(rate, 0.07f, 0.4f, 1319f, 988f, 1319f));
        yield return ("fail", Notes(rate, 0.22f, 0.4f, 392f, 330f, 262f));
        yield return ("win", Notes(rate, 0.14f, 0.4f, 523f, 659f, 784f, 1047f));
        yield return ("countdown", Tone(rate, 0.18f, 660f, 0.45f));
        yield return ("go", Tone(rate, 0.45f, 880f, 0.45f));
        yield return ("fuel", Fuel(rate));
        yield return ("lowfuel", Notes(rate, 0.16f, 0.4f, 880f, 660f, 880f, 660f));
        yield return ("ad", Notes(rate, 0.1f, 0.35f, 784f, 988f));
    }

    private static float Envelope(float t, float length, float attack = 0.005f, float release = 0.05f)
        => Math.Clamp(MathF.Min(t / attack, (length - t) / release), 0f, 1f);

    private static float[] Tone(int rate, float seconds, float hz, float gain)
    {
        var s = new float[(int)(rate * seconds)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / rate;
            s[i] = MathF.Sin(MathF.Tau * hz * t) * Envelope(t, seconds) * gain;
        }
        return s;
    }

    private static float[] Notes(int rate, float each, float gain, params float[] hz)
    {
        var s = new float[(int)(rate * each * hz.Length)];
        int n = (int)(rate * each);
        for (int k = 0; k < hz.Length; k++)
        {
            for (int i = 0; i < n; i++)
            {
                float t = (float)i / rate;
                s[k * n + i] = (MathF.Sin(MathF.Tau * hz[k] * t) + 0.3f * MathF.Sin(MathF.Tau * hz[k] * 2 * t)) * Envelope(t, each) * gain * 0.8f;
            }
        }

        return s;
    }

    /// <summary>Two detuned tones a third apart, as a car horn sounds.</summary>
    private static float[] Horn(int rate)
    {
        const float seconds = 0.5f;
        var s = new float[(int)(rate * seconds)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / rate;
            float a = Square(420f * t) + Square(528f * t);
            s[i] = a * 0.18f * Envelope(t, seconds, 0.01f, 0.06f);
        }
        return s;
    }

    private static float Square(float phase) => phase - MathF.Floor(phase) < 0.5f ? 1f : -1f;

    /// <summary>A crash: a deep blow that sags in pitch, under a burst of crunching noise.</summary>
    private static float[] Thump(int rate)
    {
        const float seconds = 0.45f;
        var random = new Random(11);
        var s = new float[(int)(rate * seconds)];
        float phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / rate;
            phase += (38f + 50f * MathF.Exp(-t * 18f)) / rate;
            float blow = MathF.Sin(MathF.Tau * phase) * MathF.Exp(-t * 9f);
            float crunch = (random.NextSingle() * 2 - 1) * MathF.Exp(-t * 28f);
            s[i] = (blow * 0.9f + crunch * 0.45f) * Envelope(t, seconds, 0.002f, 0.1f);
        }
        return s;
    }

    private static float[] Thunk(int rate, float seconds, float hz)
    {
        var random = new Random(7);
        var s = new float[(int)(rate * seconds)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / rate;
            float decay = MathF.Exp(-t * 22f);
            s[i] = (MathF.Sin(MathF.Tau * hz * t) * 0.8f + (random.NextSingle() * 2 - 1) * 0.35f * MathF.Exp(-t * 60f)) * decay;
        }
        return s;
    }

    /// <summary>One second of a low pulsing hum that loops without a click.</summary>
    private static float[] Engine(int rate)
    {
        var s = new float[rate];
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / rate;
            s[i] = (MathF.Sin(MathF.Tau * 55f * t) * 0.5f + MathF.Sin(MathF.Tau * 110f * t) * 0.25f + Square(27.5f * t) * 0.08f) * 0.5f;
        }
        return s;
    }

    /// <summary>
    /// One second of a tyre's squeal that loops without a click: two high tones a fifth apart, wavering (whole
    /// cycles a second, so the ends meet), over a hiss of rubber on the road.
    /// </summary>
    private static float[] Squeal(int rate)
    {
        var random = new Random(5);
        var s = new float[rate];
        float hiss = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / rate;
            float waver = MathF.Sin(MathF.Tau * 6f * t) * 0.004f;
            hiss += ((random.NextSingle() * 2 - 1) - hiss) * 0.5f;
            s[i] = (MathF.Sin(MathF.Tau * 1150f * (t + waver)) * 0.32f + MathF.Sin(MathF.Tau * 1725f * (t + waver)) * 0.16f + hiss * 0.12f)
                * (0.8f + 0.2f * MathF.Sin(MathF.Tau * 3f * t));
        }
        return s;
    }

    /// <summary>Two seconds of rain drumming on a car's roof: a soft hiss and many small taps, looped.</summary>
    private static float[] Rain(int rate)
    {
        var random = new Random(3);
        var s = new float[rate * 2];
        float hiss = 0, tap = 0, tone = 0;
        for (int i = 0; i < s.Length; i++)
        {
            hiss += ((random.NextSingle() * 2 - 1) - hiss) * 0.35f;
            // About 300 drops a second, each a short knock that rings down.
            if (random.NextSingle() < 300f / rate) { tap = 0.5f + random.NextSingle() * 0.5f; tone = 900f + random.NextSingle() * 1800f; }
            tap *= 0.994f;
            s[i] = hiss * 0.22f + tap * MathF.Sin(MathF.Tau * tone * i / rate) * 0.3f;
        }
        return Seamless(s, rate / 10);
    }

    /// <summary>Three seconds of a city heard from the street: a deep rumble of distant traffic with a slow swell, looped.</summary>
    private static float[] City(int rate)
    {
        var random = new Random(9);
        var s = new float[rate * 3];
        float low = 0, lower = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / rate;
            low += ((random.NextSingle() * 2 - 1) - low) * 0.02f;
            lower += (low - lower) * 0.02f;
            float swell = 0.75f + 0.25f * MathF.Sin(MathF.Tau * t / 3f);
            s[i] = (lower * 7f + low * 0.4f) * swell;
        }
        return Seamless(s, rate / 5);
    }

    /// <summary>Blends the last <paramref name="overlap"/> samples into the first, so a noise loop plays round without a click.</summary>
    private static float[] Seamless(float[] s, int overlap)
    {
        var loop = new float[s.Length - overlap];
        Array.Copy(s, loop, loop.Length);
        for (int i = 0; i < overlap; i++)
        {
            float k = (float)i / overlap;
            loop[i] = s[loop.Length + i] * (1 - k) + s[i] * k;
        }
        return loop;
    }

    /// <summary>A gentle eight-bar loop: a bass note and an arpeggio over four chords.</summary>
    private static float[] Music(int rate)
    {
        float[][] chords = [[261.6f, 329.6f, 392f], [220f, 261.6f, 329.6f], [174.6f, 220f, 261.6f], [196f, 246.9f, 293.7f]];
        const float beat = 0.25f;
        int perBeat = (int)(rate * beat);
        var s = new float[perBeat * 8 * chords.Length];
        for (int c = 0; c < chords.Length; c++)
        {
            for (int b = 0; b < 8; b++)
            {
                float hz = chords[c][b % 3] * (b >= 4 ? 2 : 1);
                float bass = chords[c][0] / 2;
                for (int i = 0; i < perBeat; i++)
                {
                    float t = (float)i / rate;
                    float tt = (float)((c * 8 + b) * perBeat + i) / rate;
                    s[(c * 8 + b) * perBeat + i] = MathF.Sin(MathF.Tau * hz * t) * MathF.Exp(-t * 6f) * 0.25f + MathF.Sin(MathF.Tau * bass * tt) * 0.12f;
                }
            }
        }

        return s;
    }

    private static float[] Fuel(int rate)
    {
        const float seconds = 0.8f;
        var random = new Random(11);
        var s = new float[(int)(rate * seconds)];
        float low = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / rate;
            low += ((random.NextSingle() * 2 - 1) - low) * 0.08f;
            s[i] = (low * 1.5f + MathF.Sin(MathF.Tau * (300f + 200f * t) * t) * 0.15f) * Envelope(t, seconds, 0.05f, 0.2f);
        }
        return s;
    }
}
