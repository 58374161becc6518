using System.Diagnostics;
using System.Text.Json;

namespace CityCab.Tests.Support;

/// <summary>The real executable, started as a player would start it, on a data folder of the test's own.</summary>
public static class GameProcess
{
    private static readonly string Dll = Path.Combine(AppContext.BaseDirectory, "CityCab.dll");

    public static ProcessStartInfo StartInfo(IEnumerable<string> args, IReadOnlyDictionary<string, string>? env = null)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        if (env is not null) foreach (var (k, v) in env) info.Environment[k] = v;
        return info;
    }

    /// <summary>Runs to the end (a run that hangs fails the test) and returns its exit code and output.</summary>
    public static Result Run(IEnumerable<string> args, IReadOnlyDictionary<string, string>? env = null) => RunTogether([args], env)[0];

    /// <summary>Starts every run at once and waits for them all, as <see cref="Run"/> does for one.</summary>
    public static Result[] RunTogether(IReadOnlyList<IEnumerable<string>> runs, IReadOnlyDictionary<string, string>? env = null)
    {
        var started = new (Process Process, Task<string> Stdout, Task<string> Stderr)[runs.Count];
        for (int i = 0; i < runs.Count; i++)
        {
            var p = Process.Start(StartInfo(runs[i], env))!;
            started[i] = (p, p.StandardOutput.ReadToEndAsync(), p.StandardError.ReadToEndAsync());
        }
        var results = new Result[runs.Count];
        for (int i = 0; i < runs.Count; i++)
        {
            using var p = started[i].Process;
            if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
            {
                foreach (var s in started) s.Process.Kill(entireProcessTree: true);
                Assert.Fail($"the game did not end: {string.Join(' ', runs[i])}");
            }
            results[i] = new Result(p.ExitCode, started[i].Stdout.Result, started[i].Stderr.Result);
        }
        return results;
    }

    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        /// <summary>Standard error without the game's own log lines.</summary>
        public string[] Messages => Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Where(l => !l.StartsWith("[info]", StringComparison.Ordinal) && !l.StartsWith("[error]", StringComparison.Ordinal) && !l.StartsWith("[warning]", StringComparison.Ordinal)).ToArray();
    }

    public static JsonElement Report(string path) => JsonDocument.Parse(File.ReadAllText(path)).RootElement.Clone();
}
