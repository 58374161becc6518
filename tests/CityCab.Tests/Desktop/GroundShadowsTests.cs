using System.Numerics;
using CityCab.Desktop;

namespace CityCab.Tests.Desktop;

/// <summary>Where a car's or a person's soft shade is laid: under it, turned with it, a little stretched away from a low sun, on the slope it stands on.</summary>
public sealed class GroundShadowsTests
{
    private static readonly Vector2 Car = new(3f, 6f);

    private static Vector3 Corner(Matrix4x4 m, float x, float z) => Vector3.Transform(new Vector3(x, 0, z), m);

    [Theory]
    // No sun (night): the patch is its own size, under the car, whatever the offset says.
    [InlineData(0f, 0f, 0f, 1f, 1f)]
    [InlineData(0f, 3f, 0f, 1f, 1f)]
    // A high sun stretches it a little, a low one more, and never past the longest stretch.
    [InlineData(1f, 0.5f, 0f, 1.05f, 1.15f)]
    [InlineData(1f, 3f, 0f, 1.5f, 1.7f)]
    [InlineData(1f, 30f, 0f, 1.5f, 1.7f)]
    [InlineData(0.5f, 3f, 0f, 1.2f, 1.4f)]
    public void The_patch_stretches_along_the_sun_s_way_as_far_as_the_sun_is_low_and_strong(float sun, float offsetX, float offsetZ, float least, float most)
    {
        // A car facing +z, the sun's shade falling along x.
        var m = GroundShadows.PatchPlacement(Car, Vector3.UnitZ, new Vector3(10, 2, 20), Vector3.UnitY, new Vector2(offsetX, offsetZ), sun);

        float across = Vector3.Distance(Corner(m, -0.5f, 0), Corner(m, 0.5f, 0)) / Car.X;
        float along = Vector3.Distance(Corner(m, 0, -0.5f), Corner(m, 0, 0.5f)) / Car.Y;
        Assert.InRange(across, least, most);
        Assert.Equal(1f, along, 3);
        // It moves, if at all, towards where the shade falls.
        var middle = Corner(m, 0, 0);
        Assert.True(middle.X >= 10f - 1e-4f && MathF.Abs(middle.Z - 20f) < 1e-4f);
        Assert.InRange(middle.Y - 2f, 0.01f, 0.1f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(200f)]
    public void The_patch_turns_with_its_owner(float heading)
    {
        float a = heading * MathF.PI / 180f;
        var forward = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
        var m = GroundShadows.PatchPlacement(Car, forward, Vector3.Zero, Vector3.UnitY, Vector2.Zero, 0f);

        var nose = Corner(m, 0, 0.5f);
        Assert.Equal(Car.Y / 2, Vector3.Dot(new Vector3(nose.X, 0, nose.Z), forward), 3);
    }

    [Fact]
    public void On_a_ramp_the_patch_lies_along_the_slope_just_above_it()
    {
        var normal = Vector3.Normalize(new Vector3(0, 1, -0.15f));
        var ground = new Vector3(5, 4, 5);
        var m = GroundShadows.PatchPlacement(Car, Vector3.UnitZ, ground, normal, new Vector2(0.4f, 0.3f), 1f);

        for (float x = -0.5f; x <= 0.5f; x += 0.5f)
        {
            for (float z = -0.5f; z <= 0.5f; z += 0.5f)
            {
                // Every point of the patch stands the same small height above the ramp's plane.
                float above = Vector3.Dot(Corner(m, x, z) - ground, normal);
                Assert.InRange(above, 0.01f, 0.1f);
            }
        }
    }

    [Theory]
    [InlineData(0.4f, 0.3f)]
    [InlineData(-0.4f, 0.3f)]
    [InlineData(-2.5f, -1.2f)]
    [InlineData(0.9f, -2.8f)]
    [InlineData(0f, 1.5f)]
    [InlineData(1.5f, 0f)]
    [InlineData(0f, 0f)]
    public void A_square_building_s_shadow_covers_its_outline_once_with_no_pixel_filled_twice(float ox, float oz)
    {
        // A 10 x 6 m footprint, 20 m tall, its feet in turn round it.
        const float width = 10f, depth = 6f, height = 20f;
        Vector3[] feet = [new(0, 0, 0), new(width, 0, 0), new(width, 0, depth), new(0, 0, depth)];
        var offset = new Vector2(ox, oz);
        var corners = new Vector2[8];
        for (int k = 0; k < 4; k++)
        {
            corners[k] = new Vector2(feet[k].X, feet[k].Z);
            corners[k + 4] = corners[k] + offset * height;
        }
        Span<int> triangles = stackalloc int[30];

        int count = GroundShadows.SweepTriangles(feet, GroundShadows.Quarter(offset), triangles);

        Assert.Equal(12, count);
        float area = 0;
        for (int t = 0; t < count; t += 3)
        {
            var (a, b, c) = (corners[triangles[t]], corners[triangles[t + 1]], corners[triangles[t + 2]]);
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        // The footprint swept along the offset: the triangles, all between its corners, add up to exactly that much ground.
        float outline = width * depth + MathF.Abs(ox * height) * depth + MathF.Abs(oz * height) * width;
        Assert.Equal(outline, area, 2);
    }

    [Fact]
    public void A_turned_building_s_shadow_is_its_top_and_four_swept_sides()
    {
        float c = MathF.Cos(0.5f), s = MathF.Sin(0.5f);
        Vector3[] feet = [new(0, 0, 0), new(10 * c, 0, 10 * s), new(10 * c - 6 * s, 0, 10 * s + 6 * c), new(-6 * s, 0, 6 * c)];
        Span<int> triangles = stackalloc int[30];

        Assert.Equal(30, GroundShadows.SweepTriangles(feet, 3, triangles));
    }
}
