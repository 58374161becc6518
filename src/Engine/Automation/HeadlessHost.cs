namespace CityCab.Engine.Automation;

/// <summary>
/// Runs the engine without a window at 1/60 s a frame, as fast as it can. A frame does not start while web
/// requests are in flight, so a run plays out the same however fast the network answers; a request that has
/// not answered within the headless give-up time (2 s) fails, as one over the full timeout does in a window.
/// </summary>
public static class HeadlessHost
{
    public const float FrameSeconds = 1f / 60f;

    /// <summary>
    /// Runs until <paramref name="maxFrames"/> frames have run, the game quits, or the script (when there is
    /// no frame limit) has played out.
    /// </summary>
    public static void Run(Runtime runtime, FrameStats stats, int? maxFrames, ScriptPlayer? script = null)
    {
        // One build chunk a frame, not as many as a time budget allows: a seeded run then repeats on any machine.
        runtime.Scenes.BuildBudget = TimeSpan.Zero;
        // The frames wait for the network, so a slow server may hold one only briefly.
        runtime.Web.Headless = true;
        var shown = runtime.Scenes.Active;
        for (int frame = 0; maxFrames is not int n || frame < n; frame++)
        {
            runtime.Web.WaitIdle();
            script?.BeforeFrame(FrameSeconds);
            runtime.Tick(FrameSeconds);
            if (runtime.Scenes.Active != shown)
            {
                shown = runtime.Scenes.Active;
                stats.SceneShown();
            }
            stats.Add(runtime.LastFrameMilliseconds);
            if (runtime.App.QuitRequested) break;
            if (maxFrames is null && (script is null || script.Finished)) break;
        }
    }
}
