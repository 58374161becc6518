namespace CityCab.Game.State;

/// <summary>Names of the scene objects that components find by name; scenes must name them so.</summary>
public static class ObjectNames
{
    public const string PlayerCar = "Player_Car";
    public const string Walker = "FPSController";
    /// <summary>The background music.</summary>
    public const string AudioSource = "AudioSource";
    public const string TotalCoins = "TotalCoins";
    public const string Timer = "Timer";
    /// <summary>The car's horn and body sounds (the vehicle kit names them on the car).</summary>
    public const string Horn = "Horn";
    public const string Body = "Body";
    public const string Camera = "Camera";
    public const string Dialog = "Dialog";
    public const string Select = "Select";
    public const string Back = "Back";
    /// <summary>The main menu's buttons that the more-games panel locks while it is open.</summary>
    public const string Play = "Play";
    public const string Privacy = "Privacy";
}
