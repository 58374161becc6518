namespace CityCab.Game.World;

/// <summary>How the weather of a run is chosen: by its own generator, or held in rain or clear (for pictures and checks).</summary>
public enum WeatherMode
{
    Changing,
    Rain,
    Clear,
}
