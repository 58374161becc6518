namespace CityCab.Platform;

/// <summary>Names this assembly for reflection (test fixtures).</summary>
public static class PlatformMarker;
