/*
 * Checks two small engine classes without a game world: the log's file output and a material's
 * named texture offset. Each test instance gets its own file name, so runs do not share a log, and
 * Dispose deletes it.
 */
using System.Numerics;
using CityCab.Engine.Logging;
using CityCab.Engine.Rendering;

namespace CityCab.Tests.Effects;

public sealed class LogAndMaterialTests : IDisposable
{
    private readonly string _path = Path.Combine(Path.GetTempPath(), "citycab-tests", Guid.NewGuid().ToString("N") + ".log");

    public LogAndMaterialTests() => Directory.CreateDirectory(Path.GetDirectoryName(_path)!);

    /// <summary>
    /// File.Delete accepts a missing file, as after the material test, which writes no log, but it
    /// needs the folder the constructor made.
    /// </summary>
    public void Dispose() => File.Delete(_path);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Debug_lines_reach_the_log_file_only_when_verbose(bool verbose)
    {
        // The log is disposed before the file is read, so its lines are written out and the file
        // is closed.
        using (var log = new Log(_path, console: false) { Verbose = verbose })
        {
            log.Debug("X1 :", 0.25f);
            log.Info("menu opened");
        }
        var text = File.ReadAllText(_path);
        Assert.Contains("[info] menu opened", text);
        Assert.Equal(verbose, text.Contains("[debug] X1 :0.25", StringComparison.Ordinal));
    }

    [Fact]
    public void A_material_has_the_main_texture_offset_and_no_other_texture_property()
    {
        var m = new Material("Road", Color.White);
        m.SetTextureOffset("_MainTex", new Vector2(0.5f, 0));
        Assert.Equal(new Vector2(0.5f, 0), m.GetTextureOffset("_MainTex"));
        Assert.Equal(new Vector2(0.5f, 0), m.MainTextureOffset);

        Assert.Throws<ArgumentException>(() => m.GetTextureOffset("_BumpMap"));
        Assert.Throws<ArgumentException>(() => m.SetTextureOffset("_BumpMap", Vector2.One));
    }
}
