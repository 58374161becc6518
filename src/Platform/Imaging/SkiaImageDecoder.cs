using CityCab.Engine;
using CityCab.Engine.Rendering;
using CityCab.Engine.Web;
using SkiaSharp;

namespace CityCab.Platform.Imaging;

/// <summary>
/// Decodes downloaded images with SkiaSharp's codec; the size is checked from the header before any pixel is
/// decoded. A picture larger than it is shown is scaled down as it is decoded; one reused buffer holds it at
/// full size meanwhile.
/// </summary>
public sealed class SkiaImageDecoder : IImageDecoder
{
    private readonly Lock _decoding = new();
    private byte[] _buffer = [];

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
        lock (_decoding)
        {
            return Decode(codec, target, fitSide, out failure);
        }
    }

    private Texture? Decode(SKCodec codec, SKImageInfo target, int fitSide, out string? failure)
    {
        failure = null;
        int bytes = target.BytesSize;
        // One buffer, grown to the largest picture seen and used by one decode at a time: a full-size picture
        // costs its memory once, not once for every thread that happened to decode one.
        if (_buffer.Length < bytes) _buffer = GC.AllocateUninitializedArray<byte>(bytes, pinned: true);
        var result = codec.GetPixels(target, System.Runtime.InteropServices.Marshal.UnsafeAddrOfPinnedArrayElement(_buffer, 0));
        if (result != SKCodecResult.Success) { failure = "image could not be decoded: " + result; return null; }
        var pixels = _buffer.AsSpan(0, bytes);
        var info = target;
        if (fitSide <= 0 || Math.Max(info.Width, info.Height) <= fitSide)
        {
            var texture = new Texture(info.Width, info.Height);
            pixels.CopyTo(texture.Pixels);
            return texture;
        }
        // Scaled down straight from the buffer: only the small picture is kept.
        var filter = new BoxFilter(info.Width, info.Height, fitSide);
        for (int y = 0; y < info.Height; y++) filter.Add(pixels.Slice(y * target.RowBytes, target.RowBytes));
        return filter.Result;
    }

    /// <summary>
    /// Scales a picture down as its rows come in: every source pixel adds into the one kept pixel it falls in,
    /// weighted by its alpha so a transparent edge does not darken the colours beside it.
    /// </summary>
    private sealed class BoxFilter
    {
        private readonly int _sourceWidth, _sourceHeight;
        private readonly long[] _sums;
        private readonly int[] _counts;
        private int _row, _outRow;

        public BoxFilter(int sourceWidth, int sourceHeight, int fitSide)
        {
            _sourceWidth = sourceWidth;
            _sourceHeight = sourceHeight;
            float scale = (float)fitSide / Math.Max(sourceWidth, sourceHeight);
            Result = new Texture(Math.Max(1, (int)MathF.Round(sourceWidth * scale)), Math.Max(1, (int)MathF.Round(sourceHeight * scale)));
            _sums = new long[Result.Width * 4];
            _counts = new int[Result.Width];
        }

        public Texture Result { get; }

        public void Add(ReadOnlySpan<byte> row)
        {
            int width = Result.Width;
            for (int x = 0; x < _sourceWidth; x++)
            {
                int k = x * width / _sourceWidth, p = x * 4;
                long a = row[p + 3];
                _sums[k * 4] += row[p] * a;
                _sums[k * 4 + 1] += row[p + 1] * a;
                _sums[k * 4 + 2] += row[p + 2] * a;
                _sums[k * 4 + 3] += a;
                _counts[k]++;
            }
            _row++;
            int next = _row * Result.Height / _sourceHeight;
            if (next == _outRow && _row < _sourceHeight) return;
            Flush();
            _outRow = next;
        }

        private void Flush()
        {
            var pixels = Result.Pixels;
            for (int k = 0; k < _counts.Length; k++)
            {
                int p = (_outRow * Result.Width + k) * 4;
                long alpha = _sums[k * 4 + 3];
                if (alpha > 0)
                {
                    pixels[p] = (byte)(_sums[k * 4] / alpha);
                    pixels[p + 1] = (byte)(_sums[k * 4 + 1] / alpha);
                    pixels[p + 2] = (byte)(_sums[k * 4 + 2] / alpha);
                    pixels[p + 3] = (byte)(alpha / Math.Max(1, _counts[k]));
                }
                _sums[k * 4] = _sums[k * 4 + 1] = _sums[k * 4 + 2] = _sums[k * 4 + 3] = 0;
                _counts[k] = 0;
            }
        }
    }
}
