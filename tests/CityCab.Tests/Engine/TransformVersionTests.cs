/*
 * Checks the two change counters of a transform. Version rises when the entity moves in the world,
 * even if only its parent moved, while LocalVersion rises only when its own placement relative to
 * the parent is changed. Both tests hang a door under a car, note the counters, make a change and
 * compare.
 */
using System.Numerics;
using CityCab.Engine.Objects;
using CityCab.Tests.Support;

namespace CityCab.Tests.Engine;

/// <summary>Caches tell a part that moves on its own from one that rides along with its parent by these counters.</summary>
public sealed class TransformVersionTests
{
    [Fact]
    public void A_parent_move_touches_the_child_but_leaves_its_local_version()
    {
        using var w = new TestWorld();
        Entity car = null!, door = null!;
        w.Load(rt =>
        {
            car = new Entity(rt, "Car");
            door = new Entity(rt, "Door", car);
        });
        // Read after the build, because creating and parenting the door may already have moved the
        // counters.
        int version = door.Transform.Version, local = door.Transform.LocalVersion;

        car.Transform.Position = new Vector3(5, 0, 0);
        car.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0);

        Assert.True(door.Transform.Version > version);
        Assert.Equal(local, door.Transform.LocalVersion);
    }

    [Theory]
    [InlineData("position")]
    [InlineData("rotation")]
    [InlineData("scale")]
    [InlineData("world position")]
    [InlineData("parent")]
    public void Its_own_change_bumps_the_local_version(string change)
    {
        using var w = new TestWorld();
        Entity car = null!, door = null!, other = null!;
        w.Load(rt =>
        {
            car = new Entity(rt, "Car");
            other = new Entity(rt, "Other");
            door = new Entity(rt, "Door", car);
        });
        int local = door.Transform.LocalVersion;

        switch (change)
        {
            case "position": door.Transform.LocalPosition = Vector3.One; break;
            case "rotation": door.Transform.LocalEulerAngles = new Vector3(0, 70, 0); break;
            case "scale": door.Transform.LocalScale = new Vector3(2, 1, 1); break;
            // Set in world space, but the car stays where it is, so the door's local position has
            // to change to match.
            case "world position": door.Transform.Position = new Vector3(1, 2, 3); break;
            // No coordinate is assigned here; a new parent alone counts as the door's own change.
            case "parent": door.Transform.SetParent(other.Transform); break;
        }

        // Asks only for a rise, since one change may bump the counter more than once.
        Assert.True(door.Transform.LocalVersion > local);
    }
}
