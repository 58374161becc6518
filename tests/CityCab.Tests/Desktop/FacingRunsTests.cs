/*
 * Checks that baking sorts a mesh's triangles into runs by the way they face, so that a run facing
 * away from the eye can be skipped. The runs are indexed by the Facings value; each has a count of
 * triangle corners and, for the six straight directions, the plane its faces lie in. FacesToward
 * compares the eye with that plane. Planes and eyes are in baked space, where z has the opposite
 * sign to the world's.
 */
using System.Numerics;
using CityCab.Desktop;
using CityCab.Engine.Rendering;

namespace CityCab.Tests.Desktop;

/// <summary>The baked world's triangles in runs by facing: a run is skipped only when all of it faces away.</summary>
public sealed class FacingRunsTests
{
    private static MeshBuilder.FacingRun[] BakedBox(Vector3 at, Vector3 size)
    {
        var builder = new MeshBuilder(8, 16);
        // Scaled first and moved second; the other way round the position would be scaled as well.
        builder.Add(Primitive.Box, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(at), Color.White, 0, false);
        var parts = new List<MeshBuilder.Part>();
        builder.Bake(parts, withColors: true, baked: true);
        return Assert.Single(parts).Runs;
    }

    [Fact]
    public void Each_face_of_a_box_is_a_run_of_its_own_with_its_plane()
    {
        var runs = BakedBox(new Vector3(10, 2, 20), new Vector3(4, 2, 6));

        // Six faces of two triangles with three corners each make 36. The box spans 8 to 12 in x
        // and 1 to 3 in y, which gives the planes below.
        Assert.Equal(12 * 3, runs.Sum(r => r.Count));
        Assert.Equal(0, runs[(int)MeshBuilder.Facings.Oblique].Count);
        Assert.Equal(3f, runs[(int)MeshBuilder.Facings.Up].Plane, 4);
        Assert.Equal(1f, runs[(int)MeshBuilder.Facings.Down].Plane, 4);
        Assert.Equal(12f, runs[(int)MeshBuilder.Facings.East].Plane, 4);
        Assert.Equal(8f, runs[(int)MeshBuilder.Facings.West].Plane, 4);
        // z is mirrored for the window's library: the box spans -23..-17 there.
        Assert.Equal(-17f, runs[(int)MeshBuilder.Facings.North].Plane, 4);
        Assert.Equal(-23f, runs[(int)MeshBuilder.Facings.South].Plane, 4);
    }

    [Theory]
    [InlineData(30f, 2f, -20f, "East")]
    [InlineData(-5f, 2f, -20f, "West")]
    [InlineData(10f, 50f, -20f, "Up")]
    [InlineData(10f, -5f, -20f, "Down")]
    [InlineData(10f, 2f, 0f, "North")]
    [InlineData(10f, 2f, -40f, "South")]
    [InlineData(30f, 50f, 0f, "Up East North")]
    [InlineData(10f, 2f, -20f, "")]
    public void An_eye_is_shown_the_runs_that_face_it_and_no_others(float x, float y, float z, string facing)
    {
        // The box's middle is at z = -20 here, so the eye at (10, 2, -20) is inside it, behind all
        // six faces, and is shown nothing.
        var runs = BakedBox(new Vector3(10, 2, 20), new Vector3(4, 2, 6));
        var shown = new List<string>();
        for (int f = 0; f < runs.Length; f++)
            if (runs[f].FacesToward((MeshBuilder.Facings)f, new Vector3(x, y, z))) shown.Add(((MeshBuilder.Facings)f).ToString());

        // The names are joined in the order of the Facings values, so the expected text has to
        // list them in that order.
        Assert.Equal(facing, string.Join(' ', shown));
    }

    [Fact]
    public void A_turned_box_is_one_run_seen_from_anywhere()
    {
        var builder = new MeshBuilder(8, 16);
        // Turned by 0.5 radians, the four sides face none of the straight directions: 4 sides of 2
        // triangles make the 8 counted below.
        builder.Add(Primitive.Box, Matrix4x4.CreateRotationY(0.5f), Color.White, 0, false);
        var parts = new List<MeshBuilder.Part>();
        builder.Bake(parts, withColors: true, baked: true);
        var runs = Assert.Single(parts).Runs;

        // Its sides are oblique; its top and bottom still face straight up and down.
        Assert.Equal(8 * 3, runs[(int)MeshBuilder.Facings.Oblique].Count);
        // This eye is inside the box, where a straight run would be skipped. Oblique faces share
        // no single plane, so their run is drawn wherever the eye is.
        Assert.True(runs[(int)MeshBuilder.Facings.Oblique].FacesToward(MeshBuilder.Facings.Oblique, new Vector3(0, 0.1f, 0)));
    }
}
