using CityCab.Engine;
using CityCab.Engine.Web;
using SkiaSharp;

namespace CityCab.Platform.Imaging;

/// <summary>
/// Decodes downloaded images with SkiaSharp's codec; the size is checked from the header before any pixel is
/// decoded, and a picture larger than it is shown is scaled down in native memory, so only the small one is kept.
/// </summary>
public sealed class SkiaImageDecoder : IImageDecoder
{
    public Texture? Decode(ReadOnlySpan<byte> bytes, int maxSide, int fitSide, out string? failure)
    {
        failure = null;
        if (bytes.IsEmpty) { failure = "empty image"; return null; }
        using var data = SKData.CreateCopy(bytes);
        // Bytes that are no known image format yield no codec.
        using var codec = SKCodec.Create(data);
        if (codec is null) { failure = "not an image"; return null; }
        var info = codec.Info;
        if (info.Width <= 0 || info.Height <= 0 || info.Width > maxSide || info.Height > maxSide)
        {
            failure = $"image of {info.Width}×{info.Height} pixels is over {maxSide}×{maxSide}";
            return null;
        }
        var target = new SKImageInfo(info.Width, info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(target);
        var result = codec.GetPixels(target, bitmap.GetPixels());
        if (result != SKCodecResult.Success) { failure = "image could not be decoded: " + result; return null; }
        int longer = Math.Max(info.Width, info.Height);
        if (fitSide <= 0 || longer <= fitSide) return Copy(bitmap);
        float scale = (float)fitSide / longer;
        var fitted = new SKImageInfo(Math.Max(1, (int)MathF.Round(info.Width * scale)), Math.Max(1, (int)MathF.Round(info.Height * scale)), SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var small = new SKBitmap(fitted);
        if (!bitmap.ScalePixels(small, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear))) { failure = "image could not be scaled"; return null; }
        return Copy(small);
    }

    private static Texture Copy(SKBitmap bitmap)
    {
        var texture = new Texture(bitmap.Width, bitmap.Height);
        bitmap.GetPixelSpan().CopyTo(texture.Pixels);
        return texture;
    }
}
