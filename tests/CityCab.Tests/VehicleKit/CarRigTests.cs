/*
 * Builds cars through CarFactory in a throwaway world and checks their hinged panels, the named
 * parts and sounds of a player car, and what traffic cars must not be called. The rig is handed
 * out of the load callback, so its parts can be read only after Load returns. Panel checks set
 * hinge angles directly and compare where the panel lands, with no animation or frames involved.
 */
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Audio;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Engine.Rendering;
using CityCab.Platform.VehicleKit;
using CityCab.Tests.Support;

namespace CityCab.Tests.VehicleKit;

public sealed class CarRigTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Measures the panel hanging under the hinge, not the hinge itself, whose own position stays
    /// put when it turns. Working in the car's frame leaves out where the car stands.
    /// </summary>
    private static Vector3 CentreInCar(Entity root, Entity hinge)
    {
        var mesh = hinge.GetChild(0);
        return root.Transform.InverseTransformPoint(mesh.Transform.Position);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Doors_and_trunk_sit_closed_at_their_closed_angles_and_swing_out_when_open(int model)
    {
        CarRig rig = null!;
        _world.Load(rt => rig = CarFactory.Build(rt, model, "Car", withPhysics: false));
        var root = rig.Root;

        // These angles are the closed pose; the centres taken from them are the baseline for the
        // open pose below.
        rig.LeftDoor.Transform.LocalEulerAngles = new Vector3(0, 0, 0);
        rig.RightDoor.Transform.LocalEulerAngles = new Vector3(-180, 0, 0);
        rig.Trunk.Transform.LocalEulerAngles = new Vector3(-13, 0, 180);
        var leftClosed = CentreInCar(root, rig.LeftDoor);
        var rightClosed = CentreInCar(root, rig.RightDoor);
        var trunkClosed = CentreInCar(root, rig.Trunk);

        // Closed: each door lies flush along its own side, above the sill, behind its hinge.
        Assert.True(leftClosed.X < -0.8f && rightClosed.X > 0.8f, $"doors at {leftClosed} / {rightClosed}");
        Assert.True(leftClosed.Y > rig.LeftDoor.Transform.LocalPosition.Y);
        Assert.True(rightClosed.Y > rig.RightDoor.Transform.LocalPosition.Y);
        Assert.True(leftClosed.Z < rig.LeftDoor.Transform.LocalPosition.Z);
        Assert.True(rightClosed.Z < rig.RightDoor.Transform.LocalPosition.Z);
        Assert.True(trunkClosed.Z < rig.Trunk.Transform.LocalPosition.Z, $"trunk at {trunkClosed}");

        // About X, 180 and -180 are the same orientation, so only the 50 degree swing separates
        // the right door's open pose from its closed one.
        rig.LeftDoor.Transform.LocalEulerAngles = new Vector3(0, 50, 0);
        rig.RightDoor.Transform.LocalEulerAngles = new Vector3(180, -50, 0);
        rig.Trunk.Transform.LocalEulerAngles = new Vector3(35, 0, 180);

        Assert.True(CentreInCar(root, rig.LeftDoor).X < leftClosed.X - 0.3f);
        Assert.True(CentreInCar(root, rig.RightDoor).X > rightClosed.X + 0.3f);
        // A door swings about an upright axis, so its height must hold to three decimals while it
        // moves outwards.
        Assert.Equal(leftClosed.Y, CentreInCar(root, rig.LeftDoor).Y, 3);
        Assert.Equal(rightClosed.Y, CentreInCar(root, rig.RightDoor).Y, 3);
        Assert.True(CentreInCar(root, rig.Trunk).Y > trunkClosed.Y + 0.2f);
    }

    [Fact]
    public void The_rig_carries_the_parts_the_game_looks_up()
    {
        CarRig rig = null!;
        _world.Load(rt => rig = CarFactory.Build(rt, 1, "Player_Car"));

        Assert.Equal("door", rig.Root.FindChild("Body")!.GetComponent<AudioSource>()!.Clip);
        Assert.Equal("horn", rig.Root.FindChild("Horn")!.GetComponent<AudioSource>()!.Clip);
        Assert.Equal("engine", rig.Root.GetComponent<AudioSource>()!.Clip);
        // This also proves the list is not empty, without which the check on the next line would
        // pass with nothing to look at.
        Assert.Contains(rig.Body, rig.PaintedParts);
        Assert.All(rig.PaintedParts, p => Assert.Same(CarFactory.Paints[0], p.GetComponent<MeshRenderer>()!.Material));
        Assert.Equal(4, rig.Controller.Wheels.Length);
        Assert.NotNull(rig.Root.GetComponent<Rigidbody>());
    }

    [Fact]
    public void Traffic_cars_do_not_answer_to_the_player_car_part_names()
    {
        _world.Load(rt =>
        {
            CarFactory.BuildTraffic(rt, 0, "Traffic 0");
            CarFactory.BuildTraffic(rt, 7, "Traffic 7");
        });

        // The player's car has parts with these names, so a traffic car that shared them could be
        // found in its place.
        Assert.Null(_world.Runtime.Find("Body"));
        Assert.Null(_world.Runtime.Find("Horn"));
    }
}
