namespace CityCab.Engine.Rendering;

/// <summary>
/// The height of the ground over a grid of square cells, for what must know where the ground is without asking
/// the physics (a building's shade is kept off ground that lies well below the building's foot).
/// </summary>
public sealed class GroundLevels
{
    private readonly float[] _heights;

    /// <param name="minX">West edge of the grid (world x).</param>
    /// <param name="minZ">South edge of the grid (world z).</param>
    /// <param name="heights">One height per cell, row by row from the south edge.</param>
    public GroundLevels(float minX, float minZ, float cellSize, int cols, int rows, float[] heights)
    {
        if (cols <= 0 || rows <= 0 || !(cellSize > 0) || heights.Length != cols * rows)
            throw new ArgumentException($"ground levels: {cols} x {rows} cells of {cellSize} m need {cols * rows} heights, not {heights.Length}");
        MinX = minX;
        MinZ = minZ;
        CellSize = cellSize;
        Cols = cols;
        Rows = rows;
        _heights = heights;
    }

    public float MinX { get; }
    public float MinZ { get; }
    public float CellSize { get; }
    public int Cols { get; }
    public int Rows { get; }

    /// <summary>The height of the cell of column <paramref name="col"/> and row <paramref name="row"/> (from the south edge).</summary>
    public float At(int col, int row) => _heights[Math.Clamp(row, 0, Rows - 1) * Cols + Math.Clamp(col, 0, Cols - 1)];

    /// <summary>The height at a world point; outside the grid, that of the nearest cell.</summary>
    public float HeightAt(float x, float z)
        => At((int)MathF.Floor((x - MinX) / CellSize), (int)MathF.Floor((z - MinZ) / CellSize));
}
