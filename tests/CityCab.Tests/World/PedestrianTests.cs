/*
 * Checks the pacing of walkingScript on a single walker in an otherwise empty street. Walker
 * builds the scene and runs one frame so the script has begun, and the tests then advance time and
 * read local position and heading. At speed 10 a leg of 30 units takes three seconds, and the
 * times used in the tests follow from that.
 */
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Game.World;
using CityCab.Tests.Support;

namespace CityCab.Tests.World;

public sealed class PedestrianTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so every test gets its own world and Dispose
    /// ends it.
    /// </summary>
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private Entity Walker(walkingScript.moveType movement, Vector3 start)
    {
        Entity walker = null!;
        _world.Load(rt =>
        {
            // Under a turned, shifted parent, so only local coordinates can pass.
            var street = new Entity(rt, "Street");
            street.Transform.LocalPosition = new(100, 0, -40);
            street.Transform.LocalEulerAngles = new(0, 30, 0);
            walker = new Entity(rt, "Walker", street);
            walker.Transform.LocalPosition = start;
            // The 45 degree start matches none of the headings a known movement sets, so a turn,
            // or the lack of one, shows up.
            walker.Transform.LocalEulerAngles = new(0, 45, 0);
            walker.AddComponent(new walkingScript { movement = movement, speed = 10f });
        });
        _world.Frames(1);
        return walker;
    }

    private static float Heading(Entity e) => e.Transform.LocalEulerAngles.Y;

    [Fact]
    public void It_paces_30_units_out_along_x_and_back_again_for_ever()
    {
        var walker = Walker(walkingScript.moveType.xMoveP, new(5, 1, 7));
        Assert.Equal(90f, Heading(walker), 2);

        _world.Seconds(1.5f);
        Assert.Equal(20f, walker.Transform.LocalPosition.X, 0);

        // At 3.1 s in all, the walker has gone from 5 to 35, turned, and come back about 1 unit to
        // 34. The two later waits of 3 s each add one leg, giving about 6 and then 34 again.
        _world.Seconds(1.6f);
        Assert.Equal(270f, Heading(walker), 2);
        Assert.InRange(walker.Transform.LocalPosition.X, 32f, 35f);

        _world.Seconds(3f);
        Assert.Equal(90f, Heading(walker), 2);
        Assert.InRange(walker.Transform.LocalPosition.X, 5f, 8f);

        _world.Seconds(3f);
        Assert.Equal(270f, Heading(walker), 2);
        Assert.InRange(walker.Transform.LocalPosition.X, 32f, 35f);
        Assert.Equal(1f, walker.Transform.LocalPosition.Y);
        Assert.Equal(7f, walker.Transform.LocalPosition.Z);
    }

    [Fact]
    public void ZMoveN_faces_back_and_first_decreases_local_z()
    {
        var walker = Walker(walkingScript.moveType.zMoveN, new(2, 0, 10));
        Assert.Equal(180f, Heading(walker), 2);

        // The leg runs from 10 down to -20 in 3 s, and the extra 0.05 s puts the walker about half
        // a unit into its return, at -19.5.
        _world.Seconds(3.05f);
        Assert.Equal(0f, Heading(walker), 2);
        Assert.InRange(walker.Transform.LocalPosition.Z, -20f, -19f);
        Assert.Equal(2f, walker.Transform.LocalPosition.X);
    }

    [Fact]
    public void An_unknown_movement_neither_turns_nor_walks()
    {
        // The cast gives a value the script has no movement for, and the walker must keep the
        // position and heading it was built with.
        var walker = Walker((walkingScript.moveType)4, new(5, 0, 5));

        _world.Seconds(4f);

        Assert.Equal(new Vector3(5, 0, 5), walker.Transform.LocalPosition);
        Assert.Equal(45f, Heading(walker), 2);
        Assert.False(_world.Runtime.Tweens.IsTweening(walker));
    }
}
