namespace CityCab.Desktop;

/// <summary>
/// A camera's target (the minimap) as two textures: the one drawn into at a refresh and the one shown, drawn at
/// the refresh before. Showing a texture drawn in the same frame makes the interface wait until software GL has
/// finished everything handed to it before, the whole 3D view included (measured: a 5–7 ms stall in one frame
/// of fifty); one refresh late, it does not wait.
/// </summary>
internal sealed class TargetPair : IDisposable
{
    private RenderTexture2D _back;

    public TargetPair(int width, int height)
    {
        Drawn = Load(width, height);
        // The first picture is shown at once: before there is an older one, waiting once beats a blank frame.
        Shown = Drawn;
        _back = Load(width, height);
    }

    public RenderTexture2D Drawn { get; private set; }
    public RenderTexture2D Shown { get; private set; }

    /// <summary>At a refresh: what was drawn last is shown, and the next picture goes into the other texture.</summary>
    public void Turn()
    {
        Shown = Drawn;
        (Drawn, _back) = (_back, Drawn);
    }

    private static RenderTexture2D Load(int width, int height)
    {
        var rt = Raylib.LoadRenderTexture(Math.Max(1, width), Math.Max(1, height));
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        return rt;
    }

    public void Dispose()
    {
        Raylib.UnloadRenderTexture(Drawn);
        Raylib.UnloadRenderTexture(_back);
    }
}
