/*
 * Tests the sliding exit dialog on a hand-built scene instead of the real menu, with a canvas, a
 * dialog parked to the left and a hidden loading image. The tests call the component's methods or
 * hold the back key, then run time forward so the tweens can finish. Here btnPress is true while
 * the dialog is out, and Play is ignored during that time.
 */
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Input;
using CityCab.Engine.Objects;
using CityCab.Engine.Ui;
using CityCab.Game.Menus;
using CityCab.Game.State;
using CityCab.Tests.Support;

namespace CityCab.Tests.Menus;

[Collection(GameStaticsCollection.Name)]
public sealed class MainMenuEfftecsTests : FrontEndTest
{
    private MainMenuEfftecs _menu = null!;
    private Entity _dialog = null!;

    public MainMenuEfftecsTests()
    {
        App.World.Load(rt =>
        {
            var canvas = new Entity(rt, "Canvas");
            canvas.AddComponent<UiCanvas>();
            // The offset makes local and world positions differ: a slide to world x 0 would end at
            // local x -3 and fail the test.
            canvas.Transform.LocalPosition = new Vector3(3, 0, 0);
            _dialog = new Entity(rt, "Dialog", canvas);
            _dialog.Transform.LocalPosition = new Vector3(-20, 1, 0);
            var img = new Entity(rt, "Loading", canvas);
            img.SetActive(false);
            _menu = new Entity(rt, "Menu").AddComponent<MainMenuEfftecs>();
            _menu.img = img;
        });
        App.World.Frames(1);
    }

    [Fact]
    public void Exit_slides_the_dialog_in_locally_and_No_slides_it_out()
    {
        _menu.btnExit();
        Assert.True(_menu.btnPress);
        App.World.Seconds(2.1f);
        Assert.Equal(new Vector3(0, 1, 0), _dialog.Transform.LocalPosition);

        _menu.btnNo();
        Assert.False(_menu.btnPress);
        // Sliding out is done within 1.1 seconds; the slide in is given 2.1.
        App.World.Seconds(1.1f);
        Assert.Equal(new Vector3(-20, 1, 0), _dialog.Transform.LocalPosition);
    }

    [Fact]
    public void Second_Exit_while_shown_starts_no_tween_and_Play_is_ignored()
    {
        _menu.btnExit();
        App.World.Seconds(2.1f);
        // An odd position serves as a marker: a new tween would drag the dialog away from x 5.
        _dialog.Transform.LocalPosition = new Vector3(5, 1, 0);

        _menu.btnExit();
        _menu.btnPlay();
        App.World.Seconds(1f);

        Assert.Equal(new Vector3(5, 1, 0), _dialog.Transform.LocalPosition);
        Assert.False(App.IsShown("Loading"));
        Assert.False(App.Runtime.Scenes.IsLoading);
    }

    [Fact]
    public void Back_key_opens_the_dialog_and_Play_loads_the_garage_when_it_is_hidden()
    {
        App.HoldKey(Key.Escape, 3);
        Assert.True(_menu.btnPress);

        _menu.btnNo();
        _menu.btnPlay();

        Assert.True(App.IsShown("Loading"));
        Assert.True(App.RunUntilScene(SceneNames.Garage));
    }
}
