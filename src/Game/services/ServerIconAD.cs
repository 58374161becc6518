using CityCab.Engine;

namespace CityCab.Game.Services;

/// <summary>The cross-promotion manager: one instance, placed in the main menu, that survives every load.</summary>
public sealed class ServerIconAD : Component
{
    public static ServerIconAD? serverAdInstance;

    internal static void ResetStatics() => serverAdInstance = null;

    public string fetchURL = "";
    public bool adsFetched;
    public int waitTime = 1;
    public Entity? AdsPanel;
    public Entity[] iconsPlacements = [];
    public Entity? moreGamesButton;

    protected override void OnCreate()
    {
        if (serverAdInstance is not null)
        {
            Runtime.DestroyImmediate(Entity);
            return;
        }
        serverAdInstance = this;
        Runtime.DontDestroyOnLoad(Entity);
        foreach (var slot in iconsPlacements) slot.SetActive(false);
    }
}
