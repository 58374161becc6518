namespace CityCab.Engine.Web;

/// <summary>What the engine accepts from the network; a request over a limit fails as the caller sees it.</summary>
public sealed record WebLimits
{
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);
    public int MaxTextBytes { get; init; } = 1 << 20;
    public int MaxImageBytes { get; init; } = 2 << 20;
    public int MaxImageSide { get; init; } = 1024;
    public int MaxRedirects { get; init; } = 5;
}
