using System.Runtime.InteropServices;

namespace CityCab.Desktop;

/// <summary>
/// The 2D batch with a ring of vertex buffers instead of one. Each flush of the batch refills its buffer,
/// and software GL makes a refill wait until every queued draw that reads the buffer has been rasterised:
/// with one buffer the HUD waited for the full-screen copy of the 3D view before it. With a ring, each
/// flush of a frame fills a buffer nothing is reading.
/// </summary>
internal sealed unsafe class DrawBuffers : IDisposable
{
    private const int Buffers = 16;
    /// <summary>Quads per buffer: a frame's HUD and sky fit in a few.</summary>
    private const int Quads = 4096;

    private readonly RenderBatch* _batch;

    public DrawBuffers()
    {
        _batch = (RenderBatch*)NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *_batch = Rlgl.LoadRenderBatch(Buffers, Quads);
        Rlgl.SetRenderBatchActive(_batch);
    }

    public void Dispose()
    {
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*_batch);
        NativeMemory.Free(_batch);
    }
}
