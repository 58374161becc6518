/*
 * Opens the real menu and city scenes and checks that their effects are placed, wired and running.
 * The two menu tests use FrontEndWorld, find objects by name, and act through taps and pointer
 * samples, stepping a frame after each sample. The city test registers the scenes in a plain
 * TestWorld, loads the gameplay one, and plays a whole fare on foot. The backdrop and city tests
 * end by requiring an empty error log, which catches scripts that failed on the way.
 */
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Logging;
using CityCab.Engine.Objects;
using CityCab.Engine.Particles;
using CityCab.Engine.Rendering;
using CityCab.Engine.Ui;
using CityCab.Game.Level;
using CityCab.Game.Menus;
using CityCab.Game.Scenes;
using CityCab.Game.State;
using CityCab.Game.World;
using CityCab.Tests.Menus;
using CityCab.Tests.Support;

namespace CityCab.Tests.Effects;

/// <summary>The effects as the shipped scenes place them, run headless.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class PlacedEffectsTests
{
    private static readonly string[] BackdropParticles = ["collision", "partical1"];

    public PlacedEffectsTests() => GameStatics.ResetAll();

    [Fact]
    public void The_main_menu_backdrop_scrolls_its_road_plays_its_particles_and_swings_round_the_taxi_on_a_drag()
    {
        using var game = new FrontEndWorld();
        game.Prefs.SetInt("Policy", 1);
        game.Open("0_MainMenu");
        game.World.Seconds(2f);

        var road = game.Get("Road").GetComponent<MeshRenderer>()!.Material;
        Assert.NotEqual(Vector2.Zero, road.MainTextureOffset);
        foreach (var name in BackdropParticles)
        {
            var particles = game.Get(name).GetComponent<ParticleSystem>()!;
            Assert.Equal(50, particles.SortingOrder);
            Assert.True(particles.AliveCount > 0);
        }
        var cam = game.Get("Camera").GetComponent<MoveCam>()!;
        Assert.Equal(game.Get("MenuCar").Transform.Position, cam.camParent!.Transform.Position);

        var before = cam.Transform.Position;
        // Three samples make one gesture: press, 100 pixels across, release. At MoveCam's 0.3
        // degrees a pixel that is about 30 degrees round the taxi.
        game.Runtime.Input.SetPointer(new Vector2(900, 500), true);
        game.World.Frames(1);
        game.Runtime.Input.SetPointer(new Vector2(1000, 500), true);
        game.World.Frames(1);
        game.Runtime.Input.SetPointer(new Vector2(1000, 500), false);
        game.World.Frames(1);

        Assert.True(Vector3.Distance(before, cam.Transform.Position) > 1f, "the camera swung round");
        Assert.Empty(game.Runtime.Log.Errors);
    }

    [Fact]
    public void The_how_to_play_cards_open_from_the_menu_and_their_strip_drags()
    {
        using var game = new FrontEndWorld();
        game.Prefs.SetInt("Policy", 1);
        game.Open("0_MainMenu");

        game.Get("HowToPlay").GetComponent<UiButton>()!.Tap();
        game.World.Frames(1);
        var strip = game.Get("TipsStrip");
        Assert.NotNull(strip.GetComponent<Drag>());
        Assert.Equal(8, strip.Transform.ChildCount);

        game.Runtime.Input.SetPointer(new Vector2(900, 360), true);
        game.World.Frames(1);
        game.Runtime.Input.SetPointer(new Vector2(300, 360), true);
        game.World.Frames(1);
        // 600 pixels left at 144 pixels a UI unit is 4.17 units, well inside the strip's 17.3-unit
        // travel, so no limit cuts it short.
        Assert.InRange(strip.Transform.Position.X, -4.3f, -4.0f);

        game.Get("CloseTips").GetComponent<UiButton>()!.Tap();
        Assert.False(game.IsShown("TipsStrip"));
    }

    [Fact]
    public void The_city_places_its_effects_and_a_paid_fare_bursts_into_coins()
    {
        using var world = new TestWorld();
        GameScenes.Register(world.Runtime);
        world.Runtime.Scenes.LoadNow("3_GamePlay");
        world.Seconds(1f);
        var parts = GameplayScene.PartsIn(world.Runtime)!;

        var beacons = world.Runtime.Find("Beacons")!.GetComponent<lightScript>()!;
        // One must be lit and the other dark, whichever half of the flash this moment falls in.
        Assert.NotEqual(beacons.lights[0].ActiveSelf, beacons.lights[1].ActiveSelf);
        Assert.All(parts.Layout.ShowroomStands, stand =>
            Assert.Same(parts.Camera.GetComponent<Camera>(), stand.FindChild("PriceBar")!.GetComponent<billboardBar>()!.m_Camera));
        Assert.All(parts.Layout.DropPoints, p => Assert.NotNull(p.Point.GetComponent<DeliveryPointScript>()));
        Assert.NotNull(parts.Car.Root.GetComponent<CollisionScript>());
        Assert.NotNull(world.Runtime.Find("AI_Car1")!.GetComponent<CollisionScript>());
        Assert.NotNull(parts.Car.Root.GetComponent<CarEffects>());
        Assert.NotNull(world.Runtime.Find("Drone")!.GetComponent<Look_At>()!.target);

        // On foot, as every level starts: into the fare's zone, horn, into the drop-off's, horn.
        void HornIn(Entity point)
        {
            // The walker is placed straight in the zone; two frames let the zone notice it before
            // the horn is tapped, and two more let the tap take effect.
            parts.Walker.Transform.Position = point.Transform.Position;
            world.Frames(2);
            world.Runtime.Find("BtnHorn")!.GetComponent<UiButton>()!.Tap();
            world.Frames(2);
        }
        // Single throws unless exactly one point is active, so this also checks that the level
        // offers one fare at a time.
        HornIn(parts.Layout.PickPoints.Select(p => p.Point).Single(p => p.ActiveSelf));
        HornIn(parts.Layout.DropPoints.Select(p => p.Point).Single(p => p.ActiveSelf));
        Assert.Equal(1, parts.Jobs.DeliveriesCompleted);
        // Kept in a variable because it has to be asked about after it is destroyed, when a search
        // by name could not be relied on to find it.
        var burst = world.Runtime.Find("FareBurst")!;
        Assert.True(burst.GetComponent<ParticleSystem>()!.AliveCount > 0);
        world.Seconds(0.7f);
        Assert.True(burst.IsDestroyed);
        Assert.Empty(world.Runtime.Log.Errors);
    }
}
