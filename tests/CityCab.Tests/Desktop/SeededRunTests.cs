using System.Text.Json;
using CityCab.Tests.Support;

namespace CityCab.Tests.Desktop;

/// <summary>
/// A seeded run repeats in a new process: each process hashes differently, so anything that leans on hash
/// order (the physics' contact pairs) shows up only across processes, and most where many cars meet.
/// </summary>
public sealed class SeededRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "citycab-seeded", Guid.NewGuid().ToString("N"));

    public SeededRunTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Three_processes_of_the_same_crowded_run_end_with_every_car_in_the_same_place()
    {
        string script = Path.Combine(_dir, "drive.script");
        File.WriteAllText(script, "wait 4.5\nhold W 0.6\ntap BtnLeftDoor\ntap BtnEnterExit\nwait 1\ndrive-to Pick_*\n");

        var runs = new string[3][];
        for (int i = 0; i < runs.Length; i++)
        {
            string name = $"run{i}";
            runs[i] =
            [
                "--headless", "--seed", "11", "--scene", "3_GamePlay", "--ads", "fill=0", "--ai-cars", "96",
                "--frames", "2400", "--script", script,
                "--data-dir", Path.Combine(_dir, name), "--report", Path.Combine(_dir, name + ".json"),
            ];
        }
        foreach (var run in GameProcess.RunTogether(runs)) Assert.Equal(0, run.ExitCode);

        string first = Where(GameProcess.Report(Path.Combine(_dir, "run0.json")));
        for (int i = 1; i < runs.Length; i++)
            Assert.Equal(first, Where(GameProcess.Report(Path.Combine(_dir, $"run{i}.json"))));
    }

    // Every object's place, the traffic's distances and the taxi's speed: the parts a drift shows in first.
    private static string Where(JsonElement report) =>
        report.GetProperty("objects").GetRawText() + report.GetProperty("traffic").GetRawText() + report.GetProperty("speedKmh").GetRawText();
}
