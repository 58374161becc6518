/*
 * Checks how a player on foot is led into the taxi, from the goal line and prompt to the message
 * for shut doors. Start puts the walker beside the taxi, and the tests press keys and step frames,
 * then read the goal text, the toasts and the button scale through the small helpers. Key presses
 * act on the level's door and seat state, so their order matters: a door must be open before F
 * changes seats.
 */
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Input;
using CityCab.Engine.Objects;
using CityCab.Engine.Tweens;
using CityCab.Game.Level;
using CityCab.Game.Scenes.Gameplay;
using CityCab.Game.World;
using CityCab.Platform;
using CityCab.Tests.Support;

namespace CityCab.Tests.Level;

[Collection(GameStaticsCollection.Name)]
public sealed class GettingInTests
{
    private const string DoorFirst = "Open a door first (Q or R)";

    /// <summary>
    /// xUnit makes a new instance for each test case, so static game state is reset before each
    /// one.
    /// </summary>
    public GettingInTests() => GameStatics.ResetAll();

    /// <summary>A level with the guidance, the player on foot 3 m from the taxi, the controls card put away.</summary>
    private static LevelScene Start()
    {
        // The caller owns the scene and disposes it with using. The frame before the key press
        // lets the level see the new positions first.
        var s = LevelScene.Start(new() { Guidance = true });
        s.Car.Root.Transform.Position = new Vector3(0, 0.5f, 0);
        s.Walker.Transform.Position = new Vector3(-3f, 1f, 0);
        s.Frames(1);
        s.Press(Key.Space);
        return s;
    }

    private static string GoalText(LevelScene s) => s.Hud.Guidance.GoalLine.Text;
    private static string[] Toasts(LevelScene s) => s.Controller<HudFeedback>().Toasts.Select(t => t.Text).ToArray();
    private static Vector3 EnterScale(LevelScene s) => s.Hud.OnFoot.EnterExit.Transform.LocalScale;

    [Fact]
    public void The_goal_line_and_the_prompt_name_the_keys_the_player_has_bound()
    {
        using var s = Start();
        // Only the left door and the enter key are rebound, so the right door keeps R and the
        // texts must mix both: Z or R, then G.
        s.Runtime.Settings.Bindings.Rebind(InputAction.LeftDoor, Key.Z);
        s.Runtime.Settings.Bindings.Rebind(InputAction.GetInOut, Key.G);
        s.Frames(2);

        Assert.Equal("Get in the taxi — Z or R opens a door, G gets in", GoalText(s));
        Assert.Equal("Z or R opens a door, then G gets in", s.Hud.Guidance.TaxiPromptText.Text);
        s.Press(Key.G);
        Assert.Equal(["Open a door first (Z or R)"], Toasts(s));
    }

    [Fact]
    public void Until_the_player_first_gets_in_the_taxi_is_the_goal_and_beside_it_a_prompt_shows_the_keys()
    {
        using var s = Start();
        Assert.Equal(GoalKind.Taxi, s.Guide!.Kind);
        Assert.Equal(s.Car.Root, s.Guide.Goal);
        Assert.Equal("Get in the taxi — Q or R opens a door, F gets in", GoalText(s));
        var prompt = s.Hud.Guidance.TaxiPrompt;
        Assert.True(prompt.ActiveInHierarchy);
        Assert.Equal("Q or R opens a door, then F gets in", s.Hud.Guidance.TaxiPromptText.Text);
        // The door and enter buttons pulse while it shows.
        var scales = new HashSet<float>();
        for (int i = 0; i < 20; i++)
        {
            s.Frames(1);
            scales.Add(EnterScale(s).X);
        }
        // A button standing still would leave a single value in the set; more than five with a
        // peak above 1.05 means it moves.
        Assert.True(scales.Count > 5 && scales.Max() > 1.05f);

        // Walked off, the prompt goes and the buttons stand still; the taxi stays the goal.
        s.Walker.Transform.Position = new Vector3(-20f, 1f, 0);
        s.Frames(2);
        Assert.False(prompt.ActiveSelf);
        Assert.Equal(Vector3.One, EnterScale(s));
        Assert.Equal(GoalKind.Taxi, s.Guide.Kind);

        s.Walker.Transform.Position = new Vector3(-3f, 1f, 0);
        s.Frames(2);
        // With a door open, the prompt drops its first step and names only F.
        s.Press(Key.R);
        Assert.Equal("F gets in", s.Hud.Guidance.TaxiPromptText.Text);
        s.Press(Key.F);
        Assert.True(s.Game.isInCar);
        s.Frames(1);
        Assert.False(prompt.ActiveInHierarchy);
        Assert.Equal(Vector3.One, EnterScale(s));
        Assert.Equal(GoalKind.PickUp, s.Guide.Kind);

        // Out again with no passenger aboard: the fare is the goal now, not the taxi.
        s.Press(Key.F);
        s.Frames(2);
        Assert.False(s.Game.isInCar);
        Assert.Equal(GoalKind.PickUp, s.Guide.Kind);
    }

    [Fact]
    public void F_with_every_door_shut_says_to_open_one_on_foot_and_in_the_car()
    {
        using var s = Start();
        // The enter button shows at the start.
        s.Press(Key.F);
        Assert.False(s.Game.isInCar);
        Assert.Equal([DoorFirst], Toasts(s));

        // A door opened and shut again hides the enter button: F still says so.
        s.Press(Key.Q);
        // Q toggles the left door: this second press shuts it.
        s.Press(Key.Q);
        s.Press(Key.F);
        Assert.False(s.Game.isInCar);
        Assert.Equal([DoorFirst, DoorFirst], Toasts(s));

        s.Press(Key.Q);
        s.Press(Key.F);
        Assert.True(s.Game.isInCar);
        // Shutting the door from inside makes the next F fail as well, which adds the third
        // message to the two from on foot.
        s.Press(Key.Q);
        s.Press(Key.F);
        Assert.True(s.Game.isInCar);
        Assert.Equal(3, Toasts(s).Count(t => t == DoorFirst));
        
    }

    [Fact]
    public void On_foot_before_ever_getting_in_the_player_may_still_pick_up_in_the_zone()
    {
        using var s = Start();
        // A body tagged as the walker, in the zone.
        s.MoveInto(s.Body(Tags.Human), s.Picks[Game_Controller.FirstPickPoint]);
        s.Press(Key.H);
        s.Frames(1);
        Assert.Contains("Passenger on board", Toasts(s));
        Assert.Equal(GoalKind.BackToTaxi, s.Guide!.Kind);
        Assert.Equal("Get back in the taxi", GoalText(s));
    }
}
