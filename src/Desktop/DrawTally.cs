using CityCab.Engine.Rendering;

namespace CityCab.Desktop;

/// <summary>Draws meshes and counts the draw calls and triangles of the frame, for the run report.</summary>
internal sealed class DrawTally
{
    public int Calls { get; private set; }
    public int Triangles { get; private set; }
    /// <summary>Merged areas and cars in view but hidden behind the buildings, so not drawn.</summary>
    public int Hidden { get; private set; }

    public void Reset()
    {
        Calls = 0;
        Triangles = 0;
        Hidden = 0;
    }

    public void Hide() => Hidden++;

    /// <summary>Triangles of the bound vertex array, by index: <paramref name="count"/> indices from <paramref name="start"/>.</summary>
    public unsafe void DrawRange(int start, int count)
    {
        Rlgl.DrawVertexArrayElements(start, count, null);
        Calls++;
        Triangles += count / 3;
    }

    public void Draw(Mesh mesh, Raylib_cs.Material material, Matrix4x4 transform)
    {
        Raylib.DrawMesh(mesh, material, transform);
        Calls++;
        Triangles += mesh.TriangleCount;
    }
}
