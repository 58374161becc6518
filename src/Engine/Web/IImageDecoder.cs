using CityCab.Engine.Rendering;

namespace CityCab.Engine.Web;

/// <summary>
/// Turns downloaded bytes into pixels. The engine ships none of its own: the host supplies one. Downloads
/// end on any thread, so a decoder may be called from several at once.
/// </summary>
public interface IImageDecoder
{
    /// <summary>
    /// The decoded image, scaled down to fit <paramref name="fitSide"/> on its longer side when it is larger (the
    /// aspect kept), or null with <paramref name="failure"/> set when the bytes are no image or one larger than
    /// <paramref name="maxSide"/>.
    /// </summary>
    Texture? Decode(ReadOnlySpan<byte> bytes, int maxSide, int fitSide, out string? failure);
}
