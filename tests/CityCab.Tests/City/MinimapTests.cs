/*
 * Checks the two halves of the minimap: icons that put a marker on the map's own layer above an
 * entity, and the camera that looks down on a target and draws into a texture. Each test builds a
 * few bare entities in its own world, without the city. Components start and follow their entities
 * as frames run, so the tests change a transform, step one frame and then read the result.
 */
using System.Numerics;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;
using CityCab.Platform.Minimap;
using CityCab.Tests.Support;

namespace CityCab.Tests.City;

public sealed class MinimapTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_map_icon_draws_on_the_minimap_layer_above_its_entity_and_follows_it()
    {
        Entity car = null!;
        MapIcon icon = null!;
        _world.Load(rt =>
        {
            car = new Entity(rt, "Car");
            icon = new Entity(rt, "Icon", car).AddComponent<MapIcon>();
            icon.Glyph = "arrow";
        });
        // This frame starts the icon at the origin, so the move below tests following and not just
        // the first placement.
        _world.Frames(1);

        car.Transform.Position = new Vector3(30, 10, -5);
        // The pitch of 5 must not reach the marker, which takes only the yaw of 90 and so lies
        // flat.
        car.Transform.EulerAngles = new Vector3(5, 90, 0);
        _world.Frames(1);

        var renderers = new List<MeshRenderer>();
        icon.Marker!.GetComponentsInChildren(renderers);
        Assert.NotEmpty(renderers);
        Assert.All(renderers, r => Assert.Equal(MapIcon.Layer, r.Layer));
        // The marker's Y is Height alone, not the car's 10 plus Height, so markers keep one level
        // over high and low ground.
        Assert.Equal(new Vector3(30, icon.Height, -5), icon.Marker.Transform.Position, new Vector3Tolerance(1e-3f));
        Assert.Equal(new Vector3(0, 90, 0), icon.Marker.Transform.EulerAngles, new Vector3Tolerance(0.01f));
    }

    [Fact]
    public void Visible_hides_and_shows_the_marker_also_when_set_before_the_icon_starts()
    {
        MapIcon icon = null!;
        Entity point = null!;
        _world.Load(rt =>
        {
            point = new Entity(rt, "Point");
            icon = new Entity(rt, "Icon", point).AddComponent<MapIcon>();
            // Switched off before the first frame, the icon has not started when Visible is set;
            // the value must be remembered until it does.
            point.SetActive(false);
        });
        icon.Visible = false;

        point.SetActive(true);
        _world.Frames(1);
        Assert.False(icon.Marker!.ActiveSelf);

        icon.Visible = true;
        // No frame is stepped here, so the setter itself has to show the marker.
        Assert.True(icon.Marker.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(true, 90f)]
    [InlineData(false, 0f)]
    public void The_minimap_camera_looks_down_on_its_target_into_a_texture(bool rotate, float expectedYaw)
    {
        Entity target = null!;
        MinimapCamera minimap = null!;
        _world.Load(rt =>
        {
            target = new Entity(rt, "Walker");
            minimap = new Entity(rt, "MinimapCamera").AddComponent<MinimapCamera>();
            minimap.Target = target.Transform;
            minimap.RotateWithTarget = rotate;
        });
        target.Transform.Position = new Vector3(100, 10, 50);
        target.Transform.EulerAngles = new Vector3(0, 90, 0);

        _world.Frames(1);

        var cam = minimap.Camera!;
        Assert.True(cam.Orthographic);
        Assert.Same(minimap.Texture, cam.Target);
        Assert.Equal((256, 256), (minimap.Texture.Width, minimap.Texture.Height));
        // Both of the two lowest layer bits must be in the mask; other bits are left unchecked.
        Assert.Equal(1 | 2, cam.CullingMask & 3);
        // Unlike the marker, the camera's height is added to the target's own.
        Assert.Equal(new Vector3(100, 10 + minimap.Height, 50), cam.Transform.Position);
        Assert.Equal(-Vector3.UnitY, cam.Transform.Forward, new Vector3Tolerance(1e-4f));
        var up = cam.Transform.Up;
        // Looking straight down, forward carries no heading, so the yaw is read from up: (1, 0, 0)
        // gives 90 degrees and (0, 0, 1) gives 0.
        Assert.Equal(expectedYaw, MathUtil.Wrap360(MathF.Atan2(up.X, up.Z) * MathUtil.Rad2Deg), 0.1f);
    }

    private sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that differ slightly can count as equal, so they must share a hash; a constant
        /// is what guarantees that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
