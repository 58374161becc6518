/*
 * Runs the screen fade's two coroutines in simulated time and checks the cover's visibility,
 * colour and alpha counter. The constructor resets the game statics, loads a hidden cover with its
 * fade script and runs one frame before any test starts a routine. Samples are taken about half a
 * step away from the expected changes, so small timing errors do not matter. The alpha counter
 * lives on the script and carries over from one fade to the next.
 */
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;
using CityCab.Engine.Ui;
using CityCab.Game.Menus;
using CityCab.Game.State;
using CityCab.Tests.Support;

namespace CityCab.Tests.World;

[Collection(GameStaticsCollection.Name)]
public sealed class FadeTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly fade_script _fade;
    private readonly Entity _cover;
    private readonly UiScreenImage _image;

    public FadeTests()
    {
        // Statics outlive a test, so the reset must come before the load, in which the new script
        // becomes fade_script.Static.
        GameStatics.ResetAll();
        fade_script fade = null!;
        Entity cover = null!;
        _world.Load(rt =>
        {
            cover = new Entity(rt, "FadeImage");
            cover.SetActive(false);
            cover.AddComponent(new UiScreenImage { Color = new Color(0.2f, 0.3f, 0.4f, 0.8f) });
            fade = new Entity(rt, "Fade").AddComponent(new fade_script { fadeImg = cover });
        });
        _world.Frames(1);
        (_fade, _cover, _image) = (fade, cover, cover.GetComponent<UiScreenImage>()!);
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Active_holds_the_cover_three_seconds_then_fades_it_in_ten_steps()
    {
        Assert.Same(_fade, fade_script.Static);
        _world.Runtime.Audio.Paused = true;

        _fade.StartRoutine(_fade.active());
        Assert.True(_cover.ActiveSelf);
        // The hold lasts 3 s and the first step falls near 3.1 s, so at 3.05 s the colour is still
        // untouched, alpha 0.8 included.
        _world.Seconds(3.05f);
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 0.8f), _image.Color);

        for (int step = 1; step <= 9; step++)
        {
            _world.Seconds(0.1f);
            Assert.True(_cover.ActiveSelf);
            // The alpha comes from the script's own counter, which starts at 1, not from the
            // image. Step 1 therefore lifts it from 0.8 to 0.9, and step 9 leaves 0.1.
            Assert.Equal(1f - 0.1f * step, _image.Color.A, 3);
            Assert.Equal(0.2f, _image.Color.R);
            Assert.True(_world.Runtime.Audio.Paused);
        }

        // The tenth step ends the fade: the cover hides, its colour becomes white and the audio
        // paused above resumes.
        _world.Seconds(0.1f);
        Assert.False(_cover.ActiveSelf);
        Assert.Equal(Color.White, _image.Color);
        Assert.False(_world.Runtime.Audio.Paused);
        Assert.True(GameManager.Instance.FadeProcess);
        Assert.Equal(1f, _fade.tranparancy1);
    }

    [Fact]
    public void Only_the_first_finished_fade_of_the_run_resets_the_alpha()
    {
        _fade.StartRoutine(_fade.fadeOut());
        // fadeOut waits half a second and then takes ten steps of 0.1 s, so it ends near 1.5 s. At
        // 0.45 s no step has run and the image keeps 0.8.
        _world.Seconds(0.45f);
        Assert.True(_cover.ActiveSelf);
        Assert.Equal(0.8f, _image.Color.A);
        _world.Seconds(1.1f);
        Assert.False(_cover.ActiveSelf);
        Assert.Equal(1f, _fade.tranparancy1);

        _fade.StartRoutine(_fade.fadeOut());
        _world.Seconds(1.45f);
        Assert.True(_cover.ActiveSelf);
        _world.Seconds(0.1f);
        Assert.False(_cover.ActiveSelf);
        // Subtracting 0.1f from 1f ten times leaves a tiny negative number by rounding. The second
        // fade does not put the counter back to 1, so that remainder stays.
        Assert.True(_fade.tranparancy1 < 0f);

        // The alpha was left below 0, so the next fade hides the cover after its first step.
        _fade.StartRoutine(_fade.fadeOut());
        _world.Seconds(0.55f);
        Assert.True(_cover.ActiveSelf);
        _world.Seconds(0.1f);
        Assert.False(_cover.ActiveSelf);
        Assert.Equal(Color.White, _image.Color);
    }

    [Fact]
    public void A_fade_stands_still_while_the_game_is_paused()
    {
        _fade.StartRoutine(_fade.fadeOut());
        _world.Runtime.Time.Scale = 0f;
        // Five seconds is far beyond the 1.5 s a fade needs, so a routine that ignored the time
        // scale would have hidden the cover by now.
        _world.Seconds(5f);
        Assert.True(_cover.ActiveSelf);

        _world.Runtime.Time.Scale = 1f;
        _world.Seconds(1.6f);
        Assert.False(_cover.ActiveSelf);
    }
}
