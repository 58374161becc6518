using System.Diagnostics;
using System.Globalization;
using CityCab.Engine.Logging;
using CityCab.Engine.Storage;
using CityCab.Tests.Support;
using Xunit.Abstractions;

namespace CityCab.Tests.Desktop;

/// <summary>
/// The real game killed again and again around the moment it writes its save; after every kill the save must
/// read back whole with nothing lost. tools/kill-run runs it a thousand times (CITYCAB_KILLS).
/// </summary>
public sealed class KillTests(ITestOutputHelper output) : IDisposable
{
    private const string StartsKey = "RatePlugin.Starts";

    private static readonly Dictionary<string, int> Progress = new()
    {
        ["myPoints"] = 5000, ["ATM"] = 1200, ["Level"] = 3, ["levelConditions"] = 2, ["Car2"] = 1, ["Policy"] = 1, ["ConsentSet"] = 1,
    };

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "citycab-kills", Guid.NewGuid().ToString("N"));

    private string Prefs => Path.Combine(_dir, "prefs.json");

    // Each start of a level counts one start in the save: that is the write the kills aim at.
    private ProcessStartInfo Game() => GameProcess.StartInfo(["--headless", "--scene", "4_GamePlay", "--frames", "120", "--data-dir", _dir]);

    [Fact]
    public void A_save_killed_at_random_moments_while_the_game_writes_is_never_lost_or_damaged()
    {
        int kills = int.TryParse(Environment.GetEnvironmentVariable("CITYCAB_KILLS"), CultureInfo.InvariantCulture, out var n) ? n : 30;
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Prefs, System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, int>(Progress) { [StartsKey] = 0 }));

        // The kills' moments come from a seed printed first, so a failing series can be played again (CITYCAB_KILL_SEED).
        int seed = int.TryParse(Environment.GetEnvironmentVariable("CITYCAB_KILL_SEED"), CultureInfo.InvariantCulture, out var s) ? s : Random.Shared.Next();
        output.WriteLine($"seed {seed} (CITYCAB_KILL_SEED={seed} repeats these kills)");
        double delay = FirstWriteSeconds();
        int starts = 1, before = 0, after = 0;
        var random = new Random(seed);
        for (int i = 0; i < kills; i++)
        {
            double at = delay * (0.9 + 0.2 * random.NextDouble());
            KillAfter(at);

            var log = new Log(null, console: false);
            var store = new PreferenceStore(Prefs, log);
            Assert.True(log.Errors.Count == 0, $"seed {seed}, kill {i + 1} at {at:0.000} s: {string.Join("; ", log.Errors)}");
            foreach (var (key, value) in Progress) Assert.True(store.GetInt(key) == value, $"seed {seed}, kill {i + 1} at {at:0.000} s: {key} is {store.GetInt(key)}, not {value}");
            int now = store.GetInt(StartsKey);
            Assert.True(now >= starts && now <= starts + 1, $"seed {seed}, kill {i + 1} at {at:0.000} s: {now} starts saved after {starts}");
            // Aim at the write: later after a kill that came before it, sooner after one that came after it.
            if (now > starts) { after++; delay *= 0.97; }
            else { before++; delay *= 1.03; }
            starts = now;
        }
        Assert.Empty(SaveFiles.Asides(Prefs));
        output.WriteLine($"{kills} kills around the save's write ({before} before it, {after} after it, last aimed at {delay:0.000} s): nothing lost or damaged");
        if (kills >= 10) Assert.True(before > 0 && after > 0, $"seed {seed}: the kills missed the write: {before} before, {after} after");
    }

    /// <summary>Seconds from start to the level's write, from one run left to finish.</summary>
    private double FirstWriteSeconds()
    {
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(Game())!;
        while (!Written() && !p.HasExited) Thread.Sleep(1);
        double seen = clock.Elapsed.TotalSeconds;
        p.WaitForExit();
        Assert.True(Written(), "the level never wrote its save");
        return seen;

        bool Written() => File.ReadAllText(Prefs).Contains($"\"{StartsKey}\": 1", StringComparison.Ordinal);
    }

    private void KillAfter(double seconds)
    {
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(Game())!;
        while (clock.Elapsed.TotalSeconds < seconds && !p.HasExited) Thread.Sleep(TimeSpan.FromMilliseconds(0.5));
        if (!p.HasExited) p.Kill();
        p.WaitForExit();
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
