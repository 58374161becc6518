using CityCab.Game.World;

namespace CityCab.Game;

/// <summary>
/// What the command line changes for one run: the cross-promotion feed address, over the menu scene's own,
/// and the weather (changing by itself, or held in rain or clear).
/// </summary>
public sealed record LaunchOptions(string? FeedUrl = null, WeatherMode Weather = WeatherMode.Changing);
