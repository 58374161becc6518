using CityCab.Engine;
using CityCab.Engine.Audio;
using CityCab.Engine.Objects;
using CityCab.Game.Services;
using CityCab.Game.State;

namespace CityCab.Game.Menus;

/// <summary>
/// The main menu: asks for the privacy consent until it is given, starts the ads once it is, and guards
/// Play and Exit with press flags so the exit dialog and the consent window block the menu behind them.
/// </summary>
public sealed class MainMenuScript : Component
{
    public Entity? Dailog;
    public Entity? policy;
    public Entity? img;
    public bool isPress;
    public bool btnPress;
    public bool isPolicyPress;

    /// <summary>The maker's privacy-policy page, opened by the link button.</summary>
    public string PrivacyPolicyUrl = "https://citycab.example/privacy";

    protected override void OnSceneStart()
    {
        Runtime.Time.Scale = 1f;
        Runtime.Audio.Paused = false;
        isPolicyPress = false;
        isPress = false;
        btnPress = true;
        Find(ObjectNames.AudioSource)!.GetComponent<AudioSource>()!.Volume = 1f;
        if (_PlayerPrefs.GetPolicy() == 1)
        {
            MobAdsNetwork.instance?.InitializeAds();
            return;
        }
        isPress = true;
        btnPress = false;
        isPolicyPress = true;
        policy!.SetActive(true);
        Runtime.Prefs.SetInt(PrefKeys.ConsentSet, 1);
    }

    // The back key is read as held: the press flags make only the first frame act. A window such as the
    // settings takes the key for itself.
    protected override void OnFrame()
    {
        if (Runtime.Input.BackHeld && !isPolicyPress && Runtime.Ui.TopWindow is null) BtnExit();
    }

    public void BtnExit()
    {
        if (!btnPress) return;
        btnPress = false;
        Dailog!.SetActive(true);
    }

    public void BtnNo()
    {
        btnPress = true;
        Dailog!.SetActive(false);
    }

    public void BtnYes() => Runtime.App.Quit();

    public void BtnPlay()
    {
        if (!btnPress) return;
        img!.SetActive(true);
        Runtime.Scenes.Load(SceneNames.Garage);
    }

    public void BtnPrivacyPolicy()
    {
        if (isPress) return;
        isPress = true;
        isPolicyPress = true;
        policy!.SetActive(true);
    }

    public void BtnAccept()
    {
        isPress = false;
        btnPress = true;
        isPolicyPress = false;
        _PlayerPrefs.SetPolicy(1);
        policy!.SetActive(false);
        MobAdsNetwork.instance?.InitializeAds();
    }

    public void BtnSiteLink() => Runtime.App.OpenUrl(PrivacyPolicyUrl);

    public void LoadBanner() => MobAdsNetwork.instance?.showBanner();
}
