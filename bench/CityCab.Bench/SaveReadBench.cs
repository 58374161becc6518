using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using CityCab.Engine.Logging;
using CityCab.Engine.Storage;
using CityCab.Game;

namespace CityCab.Bench;

/// <summary>
/// Reading a hostile save at start-up: 80,000 keys that are not integers (each dropped, the original copied
/// aside), and 50 MB of them, past the size cap, read as it streams for the game's own keys.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, iterationCount: 10, invocationCount: 1)]
public class SaveReadBench
{
    private string _dir = null!;
    private string _fixture = null!;
    private string _prefs = null!;

    [Params("80k bad keys", "50 MB")]
    public string Case { get; set; } = "80k bad keys";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "citycab-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        _fixture = Path.Combine(_dir, "fixture.json");
        _prefs = Path.Combine(_dir, "prefs.json");
        long target = Case == "50 MB" ? 50L << 20 : 0;
        using var w = new StreamWriter(_fixture, false, new UTF8Encoding(false));
        w.Write("{\"ATM\": 300, \"myPoints\": 1200, \"Level\": 3, ");
        for (int i = 0; target > 0 ? w.BaseStream.Position < target : i < 80_000; i++) w.Write($"\"junk{i}\": \"x\", ");
        w.Write("\"Car2\": 1}");
    }

    [IterationSetup]
    public void PutTheSaveBack()
    {
        foreach (var aside in Directory.GetFiles(_dir, "prefs.json.corrupt-*")) File.Delete(aside);
        File.Copy(_fixture, _prefs, overwrite: true);
    }

    [Benchmark]
    public int Read() => new PreferenceStore(_prefs, new Log(null, console: false), GameBoot.SavedKeys).All.Count;

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
