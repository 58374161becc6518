using System.Collections;
using CityCab.Engine;

namespace CityCab.Game.Menus;

/// <summary>Covers the screen with a full-screen image and fades it out step by step.</summary>
public sealed class fade_script : Component
{
    public static fade_script? Static;

    internal static void ResetStatics() => Static = null;

    public Entity? fadeImg;
    public float tranparancy1 = 1f;
    public float tranparancy;

    public IEnumerator active() { yield break; }
}
