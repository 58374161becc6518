/*
 * Drives RigidBatches frame by frame over a small scene and checks how it sorts renderers into
 * merged batches, singles and transparent ones. Street builds the scene, and its Frames method
 * moves things, collects, and records every stale batch, as a renderer would. Tests that need to
 * see a batch while it is still stale call Batches.Collect directly, because Street.Collect would
 * already have recorded it. After such a direct call the test must record the batches itself
 * before it can judge a later change.
 */
using System.Numerics;
using CityCab.Desktop;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;
using CityCab.Engine.Ui;
using CityCab.Tests.Support;
using Xunit;

namespace CityCab.Tests.Desktop;

/// <summary>Which moving renderers are merged, and when a merged car must be rebuilt. No GL: batches are only recorded.</summary>
public sealed class RigidBatchesTests
{
    /// <summary>
    /// Frames that suffice for still parts to count as settled and merge, whether counted from the
    /// start or from the last movement.
    /// </summary>
    private const int Settle = 31;

    /// <summary>A car of two body parts and a hinged door with two parts, a street lamp of its own, a window pane and a kerb.</summary>
    private sealed class Street : IDisposable
    {
        private readonly TestWorld _world = new();
        public readonly RigidBatches Batches = new();
        public Entity Car = null!, Hinge = null!, Lamp = null!;
        public MeshRenderer Body = null!, Cabin = null!, Panel = null!, Handle = null!, Pane = null!, Kerb = null!;

        public Street()
        {
            _world.Load(rt =>
            {
                Car = new Entity(rt, "Car");
                // The group makes the car one unit: parts under the hinge are expected in the
                // car's batch as well. The lamp has no group, so its bulb stays single.
                Car.AddComponent<RenderGroup>();
                Body = Part(Car, "Body");
                Cabin = Part(Car, "Cabin");
                Hinge = new Entity(rt, "LeftDoor", Car);
                Panel = Part(Hinge, "Panel");
                Handle = Part(Hinge, "Handle");
                Lamp = new Entity(rt, "Lamp");
                Part(Lamp, "Bulb");
                Pane = Part(new Entity(rt, "Shop"), "Pane");
                // An alpha of 0.35 makes the pane see-through, which should put it in the
                // Transparent list and keep it out of any merge.
                Pane.Material.Color = new Color(0.7f, 0.9f, 1f, 0.35f);
                // Static things are not this class's business, so the kerb should not turn up
                // among the singles.
                var kerb = new Entity(rt, "Kerb") { IsStatic = true };
                Kerb = kerb.AddComponent<MeshRenderer>();
            });
        }

        /// <summary>
        /// Every part gets a material of its own, so a test can recolour one part without changing
        /// the others.
        /// </summary>
        private static MeshRenderer Part(Entity parent, string name)
        {
            var r = new Entity(parent.Runtime, name, parent).AddComponent<MeshRenderer>();
            r.Material = new Material(name, Color.White);
            return r;
        }

        /// <summary>Frames as the renderer runs them; <paramref name="each"/> moves things first.</summary>
        public void Frames(int n, Action? each = null)
        {
            for (int i = 0; i < n; i++)
            {
                each?.Invoke();
                Collect();
            }
        }

        /// <summary>Where the camera looks from; null holds no group still.</summary>
        public Vector3? Eye;

        /// <summary>
        /// One frame's work in its required order: Collect decides the batches and marks those out
        /// of date, then Record brings them up to date. No stale batch is left for a test to see
        /// afterwards.
        /// </summary>
        public void Collect()
        {
            var scenes = _world.Runtime.Scenes;
            Batches.Collect(scenes.Persistent, scenes.Active, Eye);
            foreach (var batch in Batches.Active)
                if (batch.Stale) batch.Record();
        }

        /// <summary>
        /// Fails when the anchor has no batch and also when it has two, so each use also checks
        /// that the anchor is not split.
        /// </summary>
        public RigidBatches.Batch BatchOn(Entity anchor) => Assert.Single(Batches.Active, b => b.Anchor == anchor.Transform);

        public void Dispose() => _world.Dispose();
    }

    [Fact]
    public void A_car_merges_once_its_parts_are_still_and_stays_merged_while_it_drives()
    {
        using var s = new Street();

        s.Frames(1);
        Assert.Empty(s.Batches.Active);
        Assert.Contains(s.Body, s.Batches.Singles);

        s.Frames(Settle);
        var car = s.BatchOn(s.Car);
        // The comparison includes order: the car's own parts in the order they were created, then
        // those under the hinge.
        Assert.Equal([s.Body, s.Cabin, s.Panel, s.Handle], car.Pending);
        Assert.Single(s.Batches.Singles, r => r.Entity.Name == "Bulb");
        Assert.Equal([s.Pane], s.Batches.Transparent);
        Assert.DoesNotContain(s.Kerb, s.Batches.Singles);

        float x = 0;
        s.Car.Transform.LocalPosition = new Vector3(x += 0.5f, 0, 0);
        s.Collect();
        car = s.BatchOn(s.Car);
        // Sixty frames of turning, with x going on from 0.5 to about 1.7 radians. The car moves as
        // a whole while its parts keep their places relative to it, so the same batch object must
        // survive without going stale.
        s.Frames(60, () => s.Car.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(x += 0.02f, 0, 0));
        Assert.Same(car, s.BatchOn(s.Car));
        Assert.False(car.Stale);
    }

    [Fact]
    public void A_swinging_door_is_drawn_apart_and_rejoins_the_car_when_still()
    {
        using var s = new Street();
        s.Frames(Settle);

        float angle = 0;
        s.Hinge.Transform.LocalEulerAngles = new Vector3(0, angle += 5, 0);
        // Called directly so that the staleness caused by this one step of the door can still be
        // seen. The door must leave the car's batch in the very frame it moves.
        s.Batches.Collect(s.Car.Runtime.Scenes.Persistent, s.Car.Runtime.Scenes.Active);
        Assert.True(s.BatchOn(s.Car).Stale);
        Assert.Equal([s.Body, s.Cabin], s.BatchOn(s.Car).Pending);
        Assert.Equal([s.Panel, s.Handle], s.BatchOn(s.Hinge).Pending);

        // The direct Collect above recorded nothing, so it is done here. The ten frames that
        // follow then show that turning the hinge does not make the door's own batch stale.
        foreach (var batch in s.Batches.Active) batch.Record();
        s.Frames(10, () => s.Hinge.Transform.LocalEulerAngles = new Vector3(0, angle += 5, 0));
        Assert.False(s.BatchOn(s.Hinge).Stale);

        s.Frames(Settle);
        Assert.Equal([s.Body, s.Cabin, s.Panel, s.Handle], s.BatchOn(s.Car).Pending);
        // The hinge's batch must be gone once the door rejoins, or its parts would be drawn twice.
        Assert.Single(s.Batches.Active);
    }

    [Theory]
    [InlineData("colour")]
    [InlineData("gloss")]
    [InlineData("material")]
    [InlineData("size")]
    [InlineData("switched off")]
    public void A_part_that_changes_its_look_makes_the_car_merge_again(string change)
    {
        using var s = new Street();
        s.Frames(Settle);

        switch (change)
        {
            case "colour": s.Body.Material.Color = Color.Hex(0xFFD000); break;
            case "gloss": s.Body.Material.Gloss = 0.8f; break;
            case "material": s.Body.Material = new Material("Paint", Color.Hex(0x2040C0)); break;
            case "size": s.Cabin.Size = new Vector3(1, 2, 1); break;
            case "switched off": s.Cabin.Entity.SetActive(false); break;
        }
        // Collected directly, since Frames would record the change and hide the stale mark.
        s.Batches.Collect(s.Car.Runtime.Scenes.Persistent, s.Car.Runtime.Scenes.Active);

        Assert.True(s.BatchOn(s.Car).Stale);
        // Only switching the cabin off takes it out of the batch; after the other four changes it
        // must still be there.
        Assert.Equal(change != "switched off", s.BatchOn(s.Car).Pending.Contains(s.Cabin));
    }

    [Fact]
    public void A_far_car_is_one_mesh_with_its_turning_parts_held_still_and_splits_again_when_near()
    {
        using var s = new Street();
        // The eye moves along z from a car that stays put, so the distances to weigh against this
        // 50 are 20, 60, 48 and 40.
        s.Car.GetComponent<RenderGroup>()!.StillBeyond = 50;
        float angle = 0;
        void Turn() => s.Hinge.Transform.LocalEulerAngles = new Vector3(0, angle += 5, 0);
        s.Eye = new Vector3(0, 0, -20);
        s.Frames(Settle, Turn);
        Assert.Equal([s.Panel, s.Handle], s.BatchOn(s.Hinge).Pending);
        // Up close the body keeps its glossy parts lit per pixel (two meshes); the turning door is one mesh.
        Assert.True(s.BatchOn(s.Hinge).PendingOneMesh);
        Assert.False(s.BatchOn(s.Car).PendingOneMesh);

        s.Eye = new Vector3(0, 0, -60);
        // A single frame is enough: crossing the line merges the door at once, without waiting for
        // it to settle, though it is still turning.
        s.Frames(1, Turn);
        var far = s.BatchOn(s.Car);
        Assert.Equal([s.Body, s.Cabin, s.Panel, s.Handle], far.Pending);
        Assert.True(far.PendingFar);
        Assert.True(far.PendingOneMesh);
        s.Frames(20, Turn);
        // The hinge turns in all twenty frames, yet the far batch is neither replaced nor stale,
        // because the door's motion is ignored at this distance.
        Assert.Same(far, s.BatchOn(s.Car));
        Assert.False(far.Stale);

        // Just inside the line it stays one mesh; well inside, the door is drawn turning again.
        s.Eye = new Vector3(0, 0, -48);
        s.Frames(1, Turn);
        // At 48 the car is nearer than 50 but keeps its far form, so an eye hovering about the
        // line does not cause a rebuild each time it crosses. At 40 it splits.
        Assert.Single(s.Batches.Active);
        s.Eye = new Vector3(0, 0, -40);
        s.Frames(1, Turn);
        Assert.Equal([s.Panel, s.Handle], s.BatchOn(s.Hinge).Pending);
        Assert.Equal([s.Body, s.Cabin], s.BatchOn(s.Car).Pending);
        Assert.False(s.BatchOn(s.Car).PendingOneMesh);
    }

    [Fact]
    public void A_parked_car_is_merged_again_with_fewer_facets_when_it_goes_far_and_with_all_of_them_when_it_comes_back()
    {
        using var s = new Street();
        s.Car.GetComponent<RenderGroup>()!.StillBeyond = 50;
        s.Eye = new Vector3(0, 0, -20);
        s.Frames(Settle);
        var car = s.BatchOn(s.Car);
        Assert.Equal([s.Body, s.Cabin, s.Panel, s.Handle], car.Pending);

        s.Eye = new Vector3(0, 0, -80);
        s.Batches.Collect(s.Car.Runtime.Scenes.Persistent, s.Car.Runtime.Scenes.Active, s.Eye);
        // Nothing on the car has moved and its parts are the same; distance alone makes the batch
        // stale.
        Assert.True(car.Stale);
        Assert.True(car.PendingFar);
        // Recorded by hand so that the stale mark checked next comes from the return to 20 and is
        // not left over from going out to 80.
        car.Record();

        s.Eye = new Vector3(0, 0, -20);
        s.Batches.Collect(s.Car.Runtime.Scenes.Persistent, s.Car.Runtime.Scenes.Active, s.Eye);
        Assert.True(car.Stale);
        Assert.False(car.PendingFar);
    }

    [Fact]
    public void A_lone_moving_part_is_drawn_singly()
    {
        using var s = new Street();
        // With the handle off, the panel is the only renderer under the hinge, and one part alone
        // gives nothing to merge.
        s.Handle.Entity.SetActive(false);
        // The hinge has to turn in every frame; left still this long, the panel would settle and
        // join the car's batch.
        s.Frames(Settle, () => s.Hinge.Transform.LocalEulerAngles += new Vector3(0, 3, 0));

        Assert.Contains(s.Panel, s.Batches.Singles);
        Assert.DoesNotContain(s.Batches.Active, b => b.Anchor == s.Hinge.Transform);
    }
}
