namespace CityCab.Game;

/// <summary>What the command line changes for one run: the cross-promotion feed address, over the menu scene's own.</summary>
public sealed record LaunchOptions(string? FeedUrl = null);
