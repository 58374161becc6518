namespace CityCab.Platform;

/// <summary>The tags zones compare bodies by, exactly and case-sensitively.</summary>
public static class Tags
{
    /// <summary>The player's car.</summary>
    public const string Player = "Player";
    /// <summary>The first-person walker.</summary>
    public const string Human = "Human";
}
