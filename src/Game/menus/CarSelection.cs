using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;
using CityCab.Engine.Scenes;
using CityCab.Engine.Tweens;
using CityCab.Engine.Ui;
using CityCab.Game.Services;
using CityCab.Game.State;

namespace CityCab.Game.Menus;

/// <summary>
/// The garage: slides the camera along the row of cars, shows which are locked, sells locked cars for
/// coins and sends the chosen owned car on to the mode selection.
/// </summary>
public sealed class CarSelection : Component
{
    /// <summary>Indices of <see cref="popups"/>.</summary>
    public const int SecondPopup = 0;
    public const int NotEnoughCoinsPopup = 1;

    /// <summary>World x of the camera for cars 1 to 4.</summary>
    /// <summary>The world x of the garage camera with each car in view; the garage stands its cars there.</summary>
    public static readonly float[] CameraStops = [9.3f, 1.6f, -5.7f, -13.2f];

    public Entity[] locks = [];
    public Entity[] popups = [];
    public Entity? left;
    public Entity? right;
    public Entity? img;
    public Entity? loadingMenu;
    public Entity? filling;
    public UiLabel? points;
    public SceneLoad? bar;
    public int Count;

    protected override void OnSceneStart()
    {
        Runtime.Audio.Paused = false;
        Count = 0;
        GameManager.Instance.car = 1;
        ShowPoints();
        var prefs = Runtime.Prefs;
        if (prefs.GetInt(PrefKeys.Car1) == 0) prefs.SetInt(PrefKeys.Car1, 1);
        for (int n = 1; n <= 4; n++)
            if (prefs.GetInt(PrefKeys.Car(n)) == 1) locks[n - 1].SetActive(false);
    }

    protected override void OnFrame()
    {
        ShowPoints();
        if (bar is not null) LoadProgress.Show(bar, filling);
    }

    public void btnLeft()
    {
        if (Count <= 0)
        {
            SetButton(left, false);
            return;
        }
        Count--;
        Step();
        SetButton(right, true);
    }

    public void btnRight()
    {
        if (Count > 2)
        {
            SetButton(right, false);
            return;
        }
        Count++;
        Step();
        SetButton(left, true);
    }

    public void enableButtons()
    {
        SetButton(right, true);
        SetButton(left, true);
    }

    public void btnCar()
    {
        int n = Count + 1;
        if (n >= 1 && n <= 4 && Runtime.Prefs.GetInt(PrefKeys.Car(n)) == 1) loadData();
    }

    public void loadData()
    {
        MobAdsNetwork.instance?.ShowInterstitial();
        LoadProgress.DisableButton(Runtime, ObjectNames.Select);
        LoadProgress.DisableButton(Runtime, ObjectNames.Back);
        SetButton(right, false);
        SetButton(left, false);
        loadingMenu!.SetActive(true);
        bar = Runtime.Scenes.LoadAsync(SceneNames.Selection);
    }

    public void btnMenu()
    {
        img!.SetActive(true);
        Runtime.Scenes.LoadAsync(SceneNames.MainMenu);
    }

    public void buyCar(int number)
    {
        // A button with a number that is no car is a fault of the scene, not the player's coins.
        if (!Wallet.IsCar(number)) return;
        if (Wallet.For(Runtime).BuyCar(number) is not null)
        {
            hide_locks();
            return;
        }
        popups[NotEnoughCoinsPopup].SetActive(true);
        Invoke(nameof(activePopupFalse), 1f);
    }

    public void hide_locks()
    {
        ShowPoints();
        var prefs = Runtime.Prefs;
        for (int n = 2; n <= 4; n++)
            if (prefs.GetInt(PrefKeys.Car(n)) == 1) locks[n - 1].SetActive(false);
    }

    public void activePopupFalse()
    {
        popups[SecondPopup].SetActive(false);
        popups[NotEnoughCoinsPopup].SetActive(false);
    }

    /// <summary>The shared part of both arrows: record the car, lock state, and the camera slide.</summary>
    private void Step()
    {
        var game = GameManager.Instance;
        game.car = Count + 1;
        SetButton(right, false);
        SetButton(left, false);
        foreach (var l in locks) l.SetActive(false);
        if (Runtime.Prefs.GetInt(PrefKeys.Car(game.car)) != 1) locks[Count].SetActive(true);
        var request = TweenRequest.Move(Axes.X, new Vector3(CameraStops[Count], 0, 0), 1f, Ease.Linear, Space.World).OnComplete(Entity, nameof(enableButtons));
        Runtime.Tweens.Start(Find(ObjectNames.Camera)!, request);
    }

    private void ShowPoints() => points!.SetNumber(Runtime.Prefs.GetInt(PrefKeys.MyPoints));

    private static void SetButton(Entity? owner, bool enabled) => owner!.GetComponent<UiButton>()!.Enabled = enabled;
}
