namespace CityCab.Engine.Web;

/// <summary>What the engine accepts from the network; a request over a limit fails as the caller sees it.</summary>
public sealed record WebLimits
{
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);
    /// <summary>
    /// The give-up time in a headless run, whose frames wait for every request in flight: a slow server then
    /// holds a frame this long at most, and the request counts as failed.
    /// </summary>
    public TimeSpan HeadlessTimeout { get; init; } = TimeSpan.FromSeconds(2);
    public int MaxTextBytes { get; init; } = 1 << 20;
    public int MaxImageBytes { get; init; } = 2 << 20;
    public int MaxImageSide { get; init; } = 1024;
    public int MaxRedirects { get; init; } = 5;
    /// <summary>Image downloads open at most this many connections at once; the others wait their turn.</summary>
    public int MaxImageDownloads { get; init; } = 4;
}
