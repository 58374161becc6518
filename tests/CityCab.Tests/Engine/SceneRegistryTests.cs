/*
 * Checks the per-scene registry that files renderers, ground shadows and cameras as they come and
 * go. Each test builds entities inside Load, takes the registry of the active scene, changes
 * something on an entity and compares the registry's lists at once, without stepping a frame. That
 * makes the filing part of the change itself: adding, removing, destroying, marking static or
 * moving to the persistent scene must all update the lists immediately. The last test reads the
 * same kind of upkeep through Camera.Main.
 */
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Engine.Rendering;
using CityCab.Tests.Support;

namespace CityCab.Tests.Engine;

public sealed class SceneRegistryTests
{
    [Fact]
    public void Renderers_keep_the_scene_order_when_added_late_and_leave_when_removed_or_destroyed()
    {
        using var w = new TestWorld();
        MeshRenderer a = null!, c = null!;
        Entity b = null!;
        w.Load(rt =>
        {
            a = new Entity(rt, "A").AddComponent<MeshRenderer>();
            b = new Entity(rt, "B");
            c = new Entity(rt, "C").AddComponent<MeshRenderer>();
        });
        var registry = w.Runtime.Scenes.Active.Registry;

        // B was created between A and C, so its renderer has to land between theirs although it is
        // added last. Appending it would give A, C, B.
        var late = b.AddComponent<MeshRenderer>();
        Assert.Equal([a, late, c], registry.MovingRenderers);

        b.RemoveComponent(late);
        // Covers the second way out of the list: the whole entity goes, where the line above took
        // away only the component.
        w.Runtime.DestroyImmediate(a.Entity);
        Assert.Equal([c], registry.MovingRenderers);
    }

    [Fact]
    public void A_car_s_and_a_walker_s_shade_is_filed_while_they_are_there_and_leaves_with_them()
    {
        using var w = new TestWorld();
        Entity car = null!, walker = null!;
        w.Load(rt =>
        {
            car = CityCab.Platform.VehicleKit.CarFactory.Build(rt, 1, "Player_Car").Root;
            walker = CityCab.Platform.Walker.FirstPersonWalker.Create(rt);
        });
        var registry = w.Runtime.Scenes.Active.Registry;
        Assert.Equal([car, walker], registry.Shadows.Select(s => s.Entity));
        // A car's shade reaches past its body on every side, so it shows round the car.
        var shade = car.GetComponent<GroundShadow>()!;
        var body = car.GetComponent<BoxCollider>()!;
        // The shadow's size is two-dimensional and lies on the ground, so its Y is compared with
        // the body's Z, not with the body's height.
        Assert.True(shade.Size.X > body.Size.X && shade.Size.Y > body.Size.Z);

        w.Runtime.DestroyImmediate(car);

        Assert.Equal([walker], registry.Shadows.Select(s => s.Entity));
    }

    [Fact]
    public void Marking_an_entity_static_files_its_renderers_among_the_static_ones()
    {
        using var w = new TestWorld();
        MeshRenderer wall = null!, car = null!;
        w.Load(rt =>
        {
            // The flag is set before the renderer is added, so the wall is filed as static from
            // the start. The car below takes the other route and is marked after its renderer was
            // already filed as moving.
            wall = new Entity(rt, "Wall") { IsStatic = true }.AddComponent<MeshRenderer>();
            car = new Entity(rt, "Car").AddComponent<MeshRenderer>();
        });
        var registry = w.Runtime.Scenes.Active.Registry;
        Assert.Equal([wall], registry.StaticRenderers);
        // Taken before the change so that the test can see the version differ afterwards; by how
        // much it moves is left open.
        int version = registry.StaticVersion;

        car.Entity.IsStatic = true;

        Assert.Equal([wall, car], registry.StaticRenderers);
        Assert.Empty(registry.MovingRenderers);
        Assert.NotEqual(version, registry.StaticVersion);
    }

    [Fact]
    public void A_camera_kept_across_loads_moves_to_the_persistent_registry()
    {
        using var w = new TestWorld();
        Camera cam = null!;
        w.Load(rt => cam = new Entity(rt, "Camera").AddComponent<Camera>());

        w.Runtime.DontDestroyOnLoad(cam.Entity);

        // The camera must leave the old list as well as enter the new one, or it would be filed
        // twice.
        Assert.Empty(w.Runtime.Scenes.Active.Registry.Cameras);
        Assert.Equal([cam], w.Runtime.Scenes.Persistent.Registry.Cameras);
    }

    [Fact]
    public void The_main_camera_follows_activation_without_a_scan()
    {
        using var w = new TestWorld();
        Camera low = null!, high = null!, map = null!;
        w.Load(rt =>
        {
            low = new Entity(rt, "Low").AddComponent<Camera>();
            high = new Entity(rt, "High").AddComponent<Camera>();
            high.Depth = 1;
            map = new Entity(rt, "Map").AddComponent<Camera>();
            map.Depth = 5;
            // Map has the greatest depth, 5, but draws into a texture, which rules it out as main
            // camera. High therefore wins with depth 1.
            map.Target = new RenderTexture(64, 64);
        });

        Assert.Same(high, Camera.Main(w.Runtime));
        high.Entity.SetActive(false);
        Assert.Same(low, Camera.Main(w.Runtime));
        // Low drops out through its component, High did through its entity. Map is still active
        // here, yet the answer is null, since a camera with a target is not used as a fallback.
        low.Enabled = false;
        Assert.Null(Camera.Main(w.Runtime));
    }
}
