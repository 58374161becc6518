/*
 * Checks the small scripts that guide the player or move scenery: chasing car, checkpoint arrow,
 * glow, gate, marker, pop-up tag, billboard and circling object. Each test loads a tiny scene with
 * the one script it needs, advances simulated time and reads transforms, targets or material
 * keywords. Level choice comes from a preference and the pop-up's state from GameManager, so those
 * are set before the load where the start depends on them. AssertFacing is the shared check for
 * direction.
 */
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;
using CityCab.Game.Level;
using CityCab.Game.State;
using CityCab.Game.World;
using CityCab.Platform.AiDriver;
using CityCab.Tests.Support;

namespace CityCab.Tests.World;

[Collection(GameStaticsCollection.Name)]
public sealed class NavigationTests : GameTest
{
    /// <summary>
    /// A dot of unit vectors above 0.9999 allows about 0.8 degrees of error. The point must not be
    /// the entity's own position, since normalizing a zero vector gives NaN and the assert fails.
    /// </summary>
    private static void AssertFacing(Entity e, Vector3 point)
    {
        var towards = Vector3.Normalize(point - e.Transform.Position);
        Assert.True(Vector3.Dot(e.Transform.Forward, towards) > 0.9999f, $"'{e.Name}' faces {e.Transform.Forward}, not {towards}");
    }

    /// <summary>
    /// The limit is inclusive: exactly 10 still chases, 10.01 falls back to the waypoint. The
    /// computer car stands at the origin, so the car's x is the distance.
    /// </summary>
    [Theory]
    [InlineData(10f, true)]
    [InlineData(10.01f, false)]
    [InlineData(3f, true)]
    [InlineData(400f, false)]
    public void The_computer_car_chases_the_player_only_within_10_units(float distance, bool chases)
    {
        Entity car = null!, waypoint = null!;
        AiCarDriver driver = null!;
        checkDistance check = null!;
        Run.Load(rt =>
        {
            car = new Entity(rt, "Player_Car");
            car.Transform.Position = new(distance, 0, 0);
            waypoint = new Entity(rt, "WayPoint");
            var ai = new Entity(rt, "AiCar");
            driver = ai.AddComponent<AiCarDriver>();
            check = ai.AddComponent(new checkDistance { WayPoint = waypoint });
        });
        Run.Frames(2);

        // The test assigns no player and gives the car no tag, so the script has to find it
        // itself; keep the name Player_Car.
        Assert.Same(car, check.player);
        Assert.Equal(distance, check.Distance, 4);
        Assert.Same(chases ? car.Transform : waypoint.Transform, driver.Target);
        Assert.True(driver.Enabled);
    }

    [Fact]
    public void The_checkpoint_arrow_points_at_the_current_checkpoint_and_keeps_its_last_heading()
    {
        Entity arrow = null!, checkpoint = null!, mark = null!;
        // There is no checkpoint for level 7 in this scene, so the arrow must keep its starting 33
        // degrees. Changing the preference to 3 later, without a reload, makes it pick up
        // Check_Point3.
        Run.Runtime.Prefs.SetInt(PrefKeys.LevelConditions, 7);
        Run.Load(rt =>
        {
            arrow = new Entity(rt, "Arrow");
            arrow.Transform.LocalEulerAngles = new(0, 33, 0);
            arrow.AddComponent<ArrowLookAt>();
            checkpoint = new Entity(rt, "Check_Point3");
            mark = new Entity(rt, "Mark", checkpoint);
            mark.Transform.Position = new(10, 0, 0);
            var second = new Entity(rt, "Second", checkpoint);
            second.Transform.Position = new(-10, 0, 0);
        });

        Run.Frames(2);
        Assert.Equal(33f, arrow.Transform.LocalEulerAngles.Y, 2);

        Run.Runtime.Prefs.SetInt(PrefKeys.LevelConditions, 3);
        Run.Frames(1);
        // The arrow aims at the first child, at x = 10, and not at the second one on the opposite
        // side.
        AssertFacing(arrow, new(10, 0, 0));

        Run.Runtime.Destroy(mark);
        // Index 1 still finds the second child right after the first was destroyed, so the removal
        // is not immediate. The frame that follows lets both go.
        Run.Runtime.Destroy(checkpoint.GetChild(1));
        Run.Frames(1);
        // Moving the arrow would change its heading to about 117 degrees if it still aimed at the
        // old mark. It stays at 90, the heading towards +X that it had before.
        arrow.Transform.Position = new(0, 0, 5);
        Run.Frames(1);
        Assert.Equal(90f, arrow.Transform.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void The_glow_is_on_for_a_second_then_off_for_a_second()
    {
        Material material = null!;
        Run.Load(rt =>
        {
            var e = new Entity(rt, "GlowArrow");
            material = e.AddComponent(new MeshRenderer { Material = new Material("arrow", Color.White) }).Material;
            e.AddComponent<arrowGlow>();
        });
        Run.Frames(1);

        var samples = new List<bool>();
        for (int i = 0; i < 5; i++)
        {
            // Two half-second waits put the samples at 0.5, 1.5, 2.5 s and so on, in the middle of
            // each phase and away from the switch.
            Run.Seconds(0.5f);
            samples.Add(material.IsKeywordEnabled("_EMISSION"));
            Run.Seconds(0.5f);
        }

        Assert.Equal([true, false, true, false, true], samples);
    }

    [Fact]
    public void The_gate_slides_to_local_z_8_once()
    {
        Entity gate = null!;
        Run.Load(rt =>
        {
            var wall = new Entity(rt, "Wall");
            // The parent is moved off the origin so that local and world positions differ; a
            // script writing world z = 8 would fail.
            wall.Transform.Position = new(50, 0, 50);
            gate = new Entity(rt, "Gate", wall);
            gate.Transform.LocalPosition = new(1, 2, 0);
            gate.AddComponent<gateScript>();
        });

        Run.Seconds(2f);
        // Precision 0 rounds to a whole number, so this is a rough halfway check after 2 s. The
        // exact check comes well after arrival and shows that the gate neither overshoots nor
        // returns.
        Assert.Equal(4f, gate.Transform.LocalPosition.Z, 0);
        Run.Seconds(6f);
        Assert.Equal(new Vector3(1, 2, 8), gate.Transform.LocalPosition);
    }

    [Fact]
    public void The_marker_arrow_bobs_up_to_local_y_2_and_back_while_spinning_at_50_degrees_a_second()
    {
        Entity arrow = null!;
        Run.Load(rt =>
        {
            arrow = new Entity(rt, "Marker");
            arrow.Transform.LocalPosition = new(3, 1, 4);
            arrow.AddComponent<arrowScript>();
        });
        Run.Frames(1);

        var heights = new List<float>();
        // Forty samples of 0.05 s span 2 s, enough to catch both the top near 2 and the low point
        // near the starting height of 1.
        for (int i = 0; i < 40; i++)
        {
            Run.Seconds(0.05f);
            heights.Add(arrow.Transform.LocalPosition.Y);
        }

        Assert.InRange(heights.Max(), 1.95f, 2.0001f);
        Assert.InRange(heights.Min(), 1f, 1.1f);
        // About 2 s in: 100 degrees of the three turns.
        Assert.InRange(arrow.Transform.LocalEulerAngles.Y, 98f, 103f);
        Assert.True(Run.Runtime.Tweens.IsTweening(arrow));
    }

    /// <summary>
    /// Growth needs level 1 and the raised flag together, and each row lacks one of them: the first
    /// the flag, the second the level. The scale stays at one and onetime remains unspent.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void The_pop_up_tag_never_grows_while_the_tag_flag_is_down(int level, bool tagFlag)
    {
        Entity tag = null!;
        Run.Runtime.Prefs.SetInt(PrefKeys.LevelConditions, level);
        GameManager.Instance.tag = tagFlag;
        Run.Load(rt => (tag = new Entity(rt, "Tag")).AddComponent<tagScript>());

        Run.Seconds(6f);

        Assert.Equal(Vector3.One, tag.Transform.LocalScale);
        Assert.True(GameManager.Instance.onetime);
    }

    [Fact]
    public void The_pop_up_tag_grows_and_shrinks_once_per_run_when_raised_in_level_1()
    {
        Entity tag = null!;
        Run.Runtime.Prefs.SetInt(PrefKeys.LevelConditions, 1);
        GameManager.Instance.tag = true;
        Run.Load(rt => (tag = new Entity(rt, "Tag")).AddComponent<tagScript>());

        // Growing to double size takes about 3 s and shrinking to nothing about as long, so both
        // checks fall just after a phase ends. By the first one onetime is already down, which
        // marks the run's single showing as used.
        Run.Seconds(3.1f);
        Assert.False(GameManager.Instance.onetime);
        Assert.Equal(new Vector3(2, 2, 2), tag.Transform.LocalScale);

        Run.Seconds(3.1f);
        Assert.Equal(Vector3.Zero, tag.Transform.LocalScale);
        Assert.False(Run.Runtime.Tweens.IsTweening(tag));
    }

    [Fact]
    public void The_billboard_takes_its_cameras_orientation()
    {
        Entity bar = null!;
        Camera camera = null!;
        Run.Load(rt =>
        {
            camera = new Entity(rt, "Camera").AddComponent<Camera>();
            camera.Transform.EulerAngles = new(20, 135, 0);
            bar = new Entity(rt, "Bar");
            // The bar stands away from the camera's line of sight, so turning to face the camera
            // would give a different rotation from copying it.
            bar.Transform.Position = new(5, 1, -3);
            bar.AddComponent(new billboardBar { m_Camera = camera });
        });
        Run.Frames(1);

        Assert.True(MathF.Abs(Quaternion.Dot(camera.Transform.Rotation, bar.Transform.Rotation)) > 0.9999f);
    }

    [Fact]
    public void The_circling_object_faces_the_car_and_keeps_its_distance()
    {
        Entity car = null!, circler = null!;
        Run.Load(rt =>
        {
            car = new Entity(rt, "Player_Car");
            car.Transform.Position = new(10, 0, 10);
            var level = new Entity(rt, "Level");
            level.AddComponent(new GamePlayScript { Player = car });
            circler = new Entity(rt, "Circler");
            circler.Transform.Position = new(10, 0, 0);
            circler.AddComponent(new Look_At { gamePlayScript = level, speed = 3f });
        });

        Run.Seconds(2f);

        // Needed because an object that merely turned on the spot would pass the two checks below.
        // It starts 10 units from the car, and the range tolerates a slight outward drift of up to
        // 0.3.
        Assert.NotEqual(new Vector3(10, 0, 0), circler.Transform.Position);
        AssertFacing(circler, car.Transform.Position);
        Assert.InRange(Vector3.Distance(circler.Transform.Position, car.Transform.Position), 10f, 10.3f);
    }
}
