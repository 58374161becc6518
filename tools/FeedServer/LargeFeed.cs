/*
 * Builds a JSON feed of any requested length and one PNG that stands behind every icon address in
 * it. The web routes call Feed with a count they have already checked against MaxRecords, and
 * serve IconBytes for each icon request whatever its index. Png draws the pixels, compresses them
 * and frames the result through Chunk, which relies on Crc and its table for the checksums.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace CityCab.FeedServer;

/// <summary>
/// A made-up feed of many records, each with its own icon address, for measuring what a hostile feed costs the
/// game: "/large/N.json" lists N active records whose icons are 1024 × 1024 PNGs of a few kilobytes each.
/// </summary>
internal static class LargeFeed
{
    public const int MaxRecords = 100_000;
    public const int IconSide = 1024;

    /// <summary>
    /// Built on first use, then the same array goes to every caller, so nobody may write to it.
    /// </summary>
    private static readonly Lazy<byte[]> Icon = new(() => Png(IconSide, IconSide));

    /// <summary>
    /// Zero records give "[]"; a negative count throws at the StringBuilder capacity, so callers
    /// check the range first.
    /// </summary>
    public static string Feed(string baseUrl, int records)
    {
        var body = new StringBuilder(records * 140 + 2);
        body.Append('[');
        for (int i = 0; i < records; i++)
        {
            if (i > 0) body.Append(',');
            body.Append("{\"id\":").Append(i)
                .Append(",\"bundle_id\":\"com.example.game").Append(i)
                .Append("\",\"image_url\":\"\",\"active\":true,\"image_link\":\"").Append(baseUrl).Append("/large/icon/").Append(i)
                .Append(".png\",\"hit_link\":\"\"}");
        }
        return body.Append(']').ToString();
    }

    public static byte[] IconBytes => Icon.Value;

    /// <summary>An RGBA picture of soft stripes, written as PNG: filter byte 0 on every row, zlib-compressed.</summary>
    private static byte[] Png(int width, int height)
    {
        // Each row has one extra leading byte, left at zero as its filter type: 4097 × 1024 =
        // 4,195,328 bytes for the icon.
        var raw = new byte[(width * 4 + 1) * height];
        for (int y = 0; y < height; y++)
        {
            int row = y * (width * 4 + 1);
            for (int x = 0; x < width; x++)
            {
                int p = row + 1 + x * 4;
                // Colours alternate in 64-pixel squares: (64, 0) sums to 1 and gets the second
                // colour, (64, 64) sums to 2 and gets the first.
                bool stripe = (x / 64 + y / 64) % 2 == 0;
                raw[p] = stripe ? (byte)0xF2 : (byte)0x30;
                raw[p + 1] = stripe ? (byte)0xB8 : (byte)0x90;
                raw[p + 2] = stripe ? (byte)0x1C : (byte)0xC0;
                raw[p + 3] = 0xFF;
            }
        }
        using var compressed = new MemoryStream();
        // Disposing the compressor writes its final data and zlib trailer, so this must finish
        // before compressed is read.
        using (var z = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        png.Write(typeBytes);
        png.Write(data);
        // The checksum covers type and data but not the length, carrying the running value across
        // both arrays and inverting it once at the end.
        BinaryPrimitives.WriteUInt32BigEndian(word, ~Crc(Crc(uint.MaxValue, typeBytes), data));
        png.Write(word);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // For n = 128, seven shifts leave 1, and the eighth step yields 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    private static uint Crc(uint crc, byte[] bytes)
    {
        foreach (byte b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
