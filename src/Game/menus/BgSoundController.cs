using CityCab.Engine;
using CityCab.Engine.Objects;

namespace CityCab.Game.Menus;

/// <summary>
/// Keeps one background-music object alive for the whole run, so the music does not restart on every
/// scene change; a copy placed in a later scene removes its own object as soon as it is created.
/// </summary>
public sealed class BgSoundController : Component
{
    private static BgSoundController? instance;

    public static BgSoundController? Instance => instance;

    internal static void ResetStatics() => instance = null;

    protected override void OnCreate()
    {
        if (instance is not null && instance != this && !instance.Entity.IsDestroyed)
        {
            Runtime.DestroyImmediate(Entity);
            return;
        }
        instance = this;
        Runtime.DontDestroyOnLoad(Entity);
    }
}
