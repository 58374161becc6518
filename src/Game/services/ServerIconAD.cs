using System.Collections;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Engine.Rendering;
using CityCab.Engine.Time;
using CityCab.Engine.Ui;
using CityCab.Game.State;

namespace CityCab.Game.Services;

/// <summary>
/// The cross-promotion manager: one instance, placed in the main menu, that survives every load. It reads the
/// feed once, keeps the active records that are not this game, downloads their icons side by side and opens
/// one icon slot per record in the more-games panel.
/// A feed is outside input, so it has a budget: every icon is kept at most <see cref="IconSide"/> pixels on a
/// side, and only as many records are kept as <see cref="IconBudgetBytes"/> holds at that size (48, far more
/// than a panel shows); the records past them are dropped as a malformed piece is.
/// </summary>
public sealed class ServerIconAD : Component
{
    public static ServerIconAD? serverAdInstance;

    /// <summary>The longest side a kept icon has: a slot shows it at about 1.3 units, under 256 pixels in the largest window.</summary>
    public const int IconSide = 256;
    /// <summary>What the kept icons may take in memory, counted at their largest.</summary>
    public const int IconBudgetBytes = 12 << 20;
    /// <summary>Records kept at most: the budget at the largest icon size.</summary>
    public const int MaxKeptRecords = IconBudgetBytes / (IconSide * IconSide * 4);

    internal static void ResetStatics() => serverAdInstance = null;

    public string fetchURL = "";
    public List<IconAd> fetchedAds = new();
    public bool adsFetched;
    public int waitTime = 1;
    public Entity? AdsPanel;
    public Entity[] iconsPlacements = [];
    public Entity? moreGamesButton;
    /// <summary>The store's public details page; "{id}" stands for the package id.</summary>
    public string storePageTemplate = "";

    /// <summary>Feed attempts started so far (for the run report).</summary>
    public int Attempts { get; private set; }

    protected override void OnCreate()
    {
        if (serverAdInstance is not null)
        {
            serverAdInstance.Adopt(moreGamesButton);
            Runtime.DestroyImmediate(Entity);
            return;
        }
        serverAdInstance = this;
        Runtime.DontDestroyOnLoad(Entity);
        foreach (var slot in iconsPlacements) slot?.SetActive(false);
        StartRoutine(GetRequest(serverAdInstance.fetchURL));
    }

    /// <summary>
    /// A later menu brings its own more-games button; the surviving instance takes it over, so the panel opens
    /// and closes on every visit and not only on the first.
    /// </summary>
    private void Adopt(Entity? button)
    {
        if (button is null || button.IsDestroyed) return;
        moreGamesButton = button;
        button.GetComponent<UiButton>()?.Bind(Entity, nameof(MoreGamesClicked));
    }

    public IEnumerator GetRequest(string uri)
    {
        Attempts++;
        if (!Runtime.Web.IsReachable(uri))
        {
            yield return Wait.Seconds(waitTime);
            if (waitTime <= 9) waitTime++;
            StartRoutine(GetRequest(uri));
            yield break;
        }
        var request = Runtime.Web.GetText(uri);
        yield return request;
        if (request.NetworkError || request.Status != 200)
        {
            // Waiting before the retry keeps a failing server from being asked again in a hot loop.
            yield return Wait.Seconds(waitTime);
            StartRoutine(GetRequest(uri));
            yield break;
        }
        ReadFeed(request.Text, fetchedAds);
        var own = Runtime.App.PackageId;
        fetchedAds.RemoveAll(ad => !ad.active || string.Equals(ad.bundle_id, own, StringComparison.Ordinal));
        if (fetchedAds.Count > MaxKeptRecords) fetchedAds.RemoveRange(MaxKeptRecords, fetchedAds.Count - MaxKeptRecords);
        foreach (var ad in fetchedAds) StartRoutine(GetTextureForAds(ad));
        adsFetched = true;
        for (int i = 0; i < fetchedAds.Count && i < iconsPlacements.Length; i++) iconsPlacements[i]?.SetActive(true);
        if (fetchedAds.Count == 0) AdsPanel?.SetActive(false);
    }

    /// <summary>
    /// The feed's reading rule: split at every "}", drop the last piece, and read each other piece without its
    /// first character (the "[" or the comma) and with the "}" put back. A piece that is no JSON object is skipped.
    /// </summary>
    internal static void ReadFeed(string body, List<IconAd> into)
    {
        var pieces = body.Split('}');
        for (int i = 0; i < pieces.Length - 1; i++)
        {
            var piece = pieces[i];
            if (piece.Length == 0) continue;
            var ad = IconAd.CreateIconFromJSON(string.Concat(piece.AsSpan(1), "}"));
            if (ad is not null) into.Add(ad);
        }
    }

    public IEnumerator GetTextureForAds(IconAd ad)
    {
        var request = Runtime.Web.GetImage(ad.image_link, IconSide);
        yield return request;
        if (request.NetworkError || request.HttpError || request.Texture is not { } downloaded) yield break;
        var texture = new Texture(downloaded.Width, downloaded.Height);
        texture.SetPixels(downloaded);
        ad.myTexture = texture;
        ad.spriteRunTime = Sprite.Create(texture, 100f);
        ad.ready = true;
    }

    public void MoreGamesClicked()
    {
        MobAdsNetwork.instance?.HideBanner();
        if (fetchedAds.Count == 0)
        {
            AdsPanel?.SetActive(false);
            return;
        }
        AdsPanel?.SetActive(true);
        moreGamesButton?.SetActive(false);
        SetMenuButtons(false);
    }

    public void CancelMoreGames()
    {
        MobAdsNetwork.instance?.showBanner();
        AdsPanel?.SetActive(false);
        moreGamesButton?.SetActive(true);
        SetMenuButtons(true);
    }

    private void SetMenuButtons(bool enabled)
    {
        foreach (var name in MenuButtons)
            if (Runtime.Find(name)?.GetComponent<UiButton>() is { } button) button.Enabled = enabled;
    }

    private static readonly string[] MenuButtons = [ObjectNames.Play, ObjectNames.Privacy];

    public void ShowAdsPanel() => AdsPanel?.SetActive(true);

    public void HideAdsPanel() => AdsPanel?.SetActive(false);

    public void SwitchScene() => Runtime.Scenes.Load(Runtime.Scenes.ActiveBuildIndex == 0 ? 1 : 0);

    /// <summary>Shows record <paramref name="index"/>'s icon on this object's own image, with a fresh collider sized to it.</summary>
    public void ShowAdIcon(int index)
    {
        if (index < 0 || index >= fetchedAds.Count || !fetchedAds[index].ready) return;
        if (Entity.GetComponent<BoxCollider>() is { } old) Entity.RemoveComponent(old);
        if (Entity.GetComponent<UiImage>() is { } image) image.Sprite = fetchedAds[index].spriteRunTime;
        Entity.AddComponent<BoxCollider>();
    }

    /// <summary>Opens the store page of a package id that looks like one (letters, digits, "_" and "."); anything else does nothing.</summary>
    internal void OpenStorePage(string packageId)
    {
        if (!IsPackageId(packageId) || !storePageTemplate.Contains("{id}", StringComparison.Ordinal)) return;
        Runtime.App.OpenUrl(storePageTemplate.Replace("{id}", Uri.EscapeDataString(packageId), StringComparison.Ordinal));
    }

    internal static bool IsPackageId(string s)
    {
        if (s.Length is 0 or > 255) return false;
        foreach (char c in s)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '.')) return false;
        return true;
    }
}
