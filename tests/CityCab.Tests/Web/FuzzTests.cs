/*
 * Feeds thousands of generated inputs to the icon feed reader and to the image decoder, where an
 * escaping exception fails the test. Feed bodies are strung together from JSON fragments, while
 * image inputs alternate between random bytes and damaged copies of a valid PNG. Both loops use a
 * fixed seed, so a failing input comes up again on the next run.
 */
using CityCab.Game.Services;
using CityCab.Platform.Imaging;
using CityCab.Tests.Web;

namespace CityCab.Tests.Web;

/// <summary>Generated feed bodies and byte strings: the reader and the decoder never throw and keep memory bounded.</summary>
public sealed class FuzzTests
{
    private static readonly string[] Parts =
    [
        "[", "]", "{", "}", ",", " ", "\n", "\"", ":", "\\", "\\u0000", "\"id\"", "\"bundle_id\"", "\"active\"", "true", "false",
        "null", "1", "-7", "1e400", "2147483648", "\"a\"", "\"é\"", "{\"active\":true}", "[[[[", "]]]]", "\"image_link\":", "\uD800",
    ];

    [Fact]
    public void Generated_feed_bodies_never_break_the_reader()
    {
        var random = new Random(14);
        var ads = new List<IconAd>();
        for (int i = 0; i < 3000; i++)
        {
            var body = new System.Text.StringBuilder();
            int n = random.Next(1, 40);
            for (int k = 0; k < n; k++) body.Append(Parts[random.Next(Parts.Length)]);
            // The list is reused between rounds, so it is emptied to make the check below cover
            // this body's entries only; a body that yields none passes.
            ads.Clear();
            ServerIconAD.ReadFeed(body.ToString(), ads);
            Assert.All(ads, a => Assert.NotNull(a.bundle_id));
        }
    }

    [Fact]
    public void Generated_bytes_never_break_the_decoder()
    {
        var random = new Random(14);
        var decoder = new SkiaImageDecoder();
        var png = LoopbackServer.Png(8, 8);
        long before = GC.GetTotalMemory(forceFullCollection: true);
        for (int i = 0; i < 3000; i++)
        {
            byte[] bytes;
            // Even rounds send 0 to 255 random bytes, which includes the empty array; odd rounds
            // start from the real PNG.
            if (i % 2 == 0)
            {
                bytes = new byte[random.Next(0, 256)];
                random.NextBytes(bytes);
            }
            else
            {
                // A real image with a few bytes flipped or cut short.
                bytes = png[..random.Next(1, png.Length + 1)];
                // XOR with a value from 1 to 255 changes the byte on each step, though two steps
                // may hit the same one.
                for (int k = 0; k < 3 && bytes.Length > 0; k++) bytes[random.Next(bytes.Length)] ^= (byte)random.Next(1, 256);
            }
            var texture = decoder.Decode(bytes, 1024, 256, out var error);
            Assert.True(texture is not null || error is not null);
        }
        long after = GC.GetTotalMemory(forceFullCollection: true);
        // The limit is 16 MiB over all 3000 rounds, measured after forced collections; it covers
        // managed memory only, not what Skia allocates natively.
        Assert.True(after - before < 16 << 20, $"managed memory grew by {after - before} bytes");
    }
}
