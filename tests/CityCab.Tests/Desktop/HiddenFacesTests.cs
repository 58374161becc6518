using System.Numerics;
using CityCab.Desktop;
using Xunit;

namespace CityCab.Tests.Desktop;

public class HiddenFacesTests
{
    private const int PlusX = 1, MinusX = 2, PlusY = 4, MinusY = 8, PlusZ = 16, MinusZ = 32;

    private static Matrix4x4 Box(Vector3 centre, Vector3 size) => Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(centre);

    /// <summary>Hidden faces of the first box when merged with the others.</summary>
    private static int HiddenOfFirst(params Matrix4x4[] boxes)
    {
        var list = new List<Matrix4x4>(boxes);
        var inverses = new List<Matrix4x4>();
        foreach (var b in boxes)
        {
            Matrix4x4.Invert(b, out var inverse);
            inverses.Add(inverse);
        }
        return HiddenFaces.Of(0, list, inverses);
    }

    public static TheoryData<string, Matrix4x4, Matrix4x4, int> Cases => new()
    {
        // A building standing on the ground hides only its floor.
        { "on the ground", Box(new(0, 10, 0), new(14, 20, 14)), Box(new(0, -0.5f, 0), new(60, 1, 60)), MinusY },
        // A window band wrapped round a wall, 5 cm proud: its top and bottom are inside the wall, its sides are not.
        { "band round a wall", Box(new(0, 5, 0), new(14.1f, 1.2f, 14.1f)), Box(new(0, 10, 0), new(14, 20, 14)), PlusY | MinusY },
        // A flat mark lying on the road keeps its top, flush as it is.
        { "mark on the road", Box(new(0, 0.01f, 0), new(0.2f, 0.02f, 3)), Box(new(0, -0.5f, 0), new(60, 1, 60)), MinusY },
        // Two road tiles side by side hide the faces they share.
        { "touching tiles", Box(new(0, 0, 0), new(10, 1, 10)), Box(new(10, 0, 0), new(10, 1, 10)), PlusX },
        // The same box twice hides nothing: each face would be flush with the other.
        { "same box twice", Box(new(0, 1, 0), new(2, 2, 2)), Box(new(0, 1, 0), new(2, 2, 2)), 0 },
        // A box standing half a metre above its neighbour keeps the side that shows above it.
        { "taller than its neighbour", Box(new(0, 5.25f, 0), new(10, 10.5f, 10)), Box(new(10, 5, 0), new(10, 10, 10)), 0 },
        // A box turned 45 degrees inside a larger one is hidden on every side.
        { "turned inside", Matrix4x4.CreateScale(1) * Matrix4x4.CreateRotationY(MathF.PI / 4) * Matrix4x4.CreateTranslation(0, 2, 0), Box(new(0, 2, 0), new(6, 6, 6)), PlusX | MinusX | PlusY | MinusY | PlusZ | MinusZ },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Faces_inside_another_box_are_hidden(string name, Matrix4x4 box, Matrix4x4 other, int expected)
    {
        Assert.True(HiddenOfFirst(box, other) == expected, $"{name}: expected {expected}, got {HiddenOfFirst(box, other)}");
    }

    [Fact]
    public void A_flat_box_hides_nothing_and_is_not_hidden_by_itself()
    {
        Assert.Equal(0, HiddenOfFirst(Box(new(0, 0, 0), new(1, 0, 1))));
    }
}
