using CityCab.Engine;
using CityCab.Engine.Logging;

namespace CityCab.Bench;

/// <summary>
/// A benchmark measures a scene that works: one whose components log a fault every frame measures the cost of
/// the fault. Setup and cleanup both check the log, so a scene that breaks while measured fails its run.
/// </summary>
internal static class BenchScene
{
    public static void NoFaults(Runtime runtime)
    {
        if (runtime.Log.ErrorCount == 0) return;
        throw new InvalidOperationException($"the benchmark's scene logged {runtime.Log.ErrorCount} errors, the first: {runtime.Log.Errors[0]}");
    }
}
