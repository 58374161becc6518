/*
 * Checks how loud a source is heard at a given distance and what samples the mixer writes for a
 * given pitch or pause. Scene builds a world with a camera and one looping source, attaches a
 * recorder, starts the source and runs a frame. The loudness tests then question the world's audio
 * directly, while the pitch test feeds the same source to a mixer of its own and counts zero
 * crossings in the buffer.
 */
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Audio;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;
using CityCab.Engine.Scenes;
using CityCab.Tests.Support;

namespace CityCab.Tests.Engine;

/// <summary>The mixer that the recorded sound comes from: loudness by distance, pitch and the global pause.</summary>
public sealed class AudioMixerTests
{
    /// <summary>
    /// The camera keeps its default place, so the position given sets the distance to it. The
    /// caller takes over the world and must dispose it.
    /// </summary>
    private static (TestWorld World, AudioSource Source, string Wav) Scene(Vector3 at, bool spatial, string clip = "engine", float pitch = 1f)
    {
        var world = new TestWorld();
        AudioSource source = null!;
        world.Load(rt =>
        {
            new Entity(rt, "Eye").AddComponent<Camera>();
            var thing = new Entity(rt, "Thing");
            thing.Transform.Position = at;
            source = thing.AddComponent<AudioSource>();
            source.Clip = clip;
            source.Loop = true;
            source.Spatial = spatial;
            source.Pitch = pitch;
        });
        var wav = Path.Combine(world.DataDir, "out.wav");
        // The directory is created before the recorder is given a path inside it.
        Directory.CreateDirectory(world.DataDir);
        world.Runtime.Audio.Recorder = new WavRecorder(wav);
        source.Play();
        world.Frames(1);
        return (world, source, wav);
    }

    /// <summary>
    /// The expected shares fit full loudness up to 8 m and (8 / distance) to the power 1.5 beyond:
    /// at 32 m that is 0.25 to the power 1.5, or 0.125. By 150 m the sound is cut to nothing.
    /// </summary>
    [Theory]
    [InlineData(3f, 1f)]
    [InlineData(8f, 1f)]
    [InlineData(32f, 0.125f)]
    [InlineData(119f, 0.01743f)]
    [InlineData(150f, 0f)]
    public void A_sound_in_the_world_fades_with_its_distance_from_the_camera(float metres, float share)
    {
        var (world, source, _) = Scene(new Vector3(0, 0, metres), spatial: true);
        using (world)
        {
            Assert.Equal(share * source.Volume, world.Runtime.Audio.LoudnessOf(source), 3);
        }
    }

    [Fact]
    public void A_sound_that_is_not_placed_in_the_world_is_heard_alike_everywhere()
    {
        var (world, source, _) = Scene(new Vector3(0, 0, 500f), spatial: false);
        using (world)
        {
            Assert.Equal(source.Volume, world.Runtime.Audio.LoudnessOf(source), 5);
        }
    }

    [Fact]
    public void A_higher_pitch_plays_the_clip_faster_and_the_pause_holds_it_silent()
    {
        var buffer = new float[AudioMixer.Rate];
        var (world, source, _) = Scene(Vector3.Zero, spatial: false, pitch: 2f);
        using (world)
        {
            var mixer = new AudioMixer();
            var playing = new List<AudioSource> { source };
            mixer.Start(source);
            mixer.Mix(playing, paused: false, world.Runtime.Audio, buffer);
            int fast = Crossings(buffer);
            source.Pitch = 1f;
            mixer.Start(source);
            mixer.Mix(playing, paused: false, world.Runtime.Audio, buffer);
            int normal = Crossings(buffer);
            // Doubling the pitch should double the number of zero crossings; the range allows ten
            // percent either way.
            Assert.InRange(fast / (double)normal, 1.8, 2.2);

            // The buffer still holds the sound of the last pass, so it comes out silent only if a
            // paused mix overwrites it with zeros.
            mixer.Mix(playing, paused: true, world.Runtime.Audio, buffer);
            Assert.All(buffer, v => Assert.Equal(0f, v));
        }
    }

    /// <summary>
    /// Counts sign changes between neighbouring samples, with zero taken as positive: -0.5, 0, 0.5
    /// gives one crossing, and silence gives none.
    /// </summary>
    private static int Crossings(float[] s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++) if ((s[i - 1] < 0) != (s[i] < 0)) n++;
        return n;
    }
}
