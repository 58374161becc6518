using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Audio;
using CityCab.Engine.Input;
using CityCab.Engine.Objects;
using CityCab.Game.Level;
using CityCab.Game.Services;
using CityCab.Game.State;
using CityCab.Platform.VehicleKit;

namespace CityCab.Game.World;

/// <summary>The car's buttons: trunk, doors, getting in and out, and the horn that completes a pick-up or a delivery.</summary>
public sealed class carPartsButton : Component
{
    public static carPartsButton? Static;

    internal static void ResetStatics() => Static = null;

    // A destroyed instance must not stay reachable; a newer one that already took the field keeps it.
    protected override void OnDestroy()
    {
        if (ReferenceEquals(Static, this)) Static = null;
    }

    public Entity? trunk;
    public Entity? leftDoor;
    public Entity? rightDoor;
    public Entity? player;
    public Entity? button1;
    public Entity? button2;
    public Entity? FPSPlayer;
    public Entity? playerIcon;
    public bool forTrunk;

    /// <summary>Getting in or out was asked for with no door open.</summary>
    public event Action? DoorNeeded;

    /// <summary>Lets the vehicle kit's enter-exit component keep the game record's seat and door state.</summary>
    private static void ConnectEnterExit(VehicleEnterExit enterExit)
    {
        enterExit.SeatedChanged = static seated => GameManager.Instance.isInCar = seated;
        enterExit.IsDoorOpen = static () => GameManager.Instance.isDoorOpen;
    }

    protected override void OnCreate() => ConnectEnterExit(EnterExit);

    protected override void OnSceneStart()
    {
        Static = this;
        var game = GameManager.Instance;
        game.forLeftDoor = false;
        game.forRightDoor = false;
        game.forCarInOut = false;
        game.isDoorOpen = false;
        forTrunk = false;
    }

    // Desktop: with every door shut the enter buttons are hidden, so F reaches no button; say what it needs.
    protected override void OnFrame()
    {
        if (!Runtime.Input.Pressed(Key.F) || GameManager.Instance.isDoorOpen || Runtime.Ui.TopWindow is not null) return;
        if (button1 is { ActiveInHierarchy: true } || button2 is { ActiveInHierarchy: true }) return;
        DoorNeeded?.Invoke();
    }

    private VehicleEnterExit EnterExit => player!.GetComponent<VehicleEnterExit>()!;

    public void btnTrunk()
    {
        forTrunk = !forTrunk;
        trunk!.Transform.LocalEulerAngles = forTrunk ? new Vector3(35f, 0f, 180f) : new Vector3(-13f, 0f, 180f);
    }

    public void btnLeftDoor() => ToggleDoor(ref GameManager.Instance.forLeftDoor, leftDoor, new Vector3(0f, 50f, 0f), Vector3.Zero);

    public void btnRightDoor() => ToggleDoor(ref GameManager.Instance.forRightDoor, rightDoor, new Vector3(180f, -50f, 0f), new Vector3(-180f, 0f, 0f));

    /// <summary>Opens a closed door or closes an open one; the enter buttons and the last-toggled state follow it.</summary>
    private void ToggleDoor(ref bool doorOpen, Entity? door, Vector3 openAngles, Vector3 closedAngles)
    {
        bool open = !doorOpen;
        ShowEnterButtons(open);
        doorOpen = open;
        GameManager.Instance.isDoorOpen = open;
        door!.Transform.LocalEulerAngles = open ? openAngles : closedAngles;
    }

    public void carInOut()
    {
        var game = GameManager.Instance;
        if (!game.isDoorOpen)
        {
            DoorNeeded?.Invoke();
            return;
        }
        if (game.forCarInOut)
        {
            childOfFPS();
            game.forCarInOut = false;
            EnterExit.OutFromCar();
            return;
        }
        childOfCar();
        game.forCarInOut = true;
        Find(ObjectNames.Body)!.GetComponent<AudioSource>()!.Play();
        EnterExit.sitInCar();
        var level = GamePlayScript.Static!;
        level.set_cam();
        level.templatesFalse();
    }

    public void btnHorn()
    {
        Find(ObjectNames.Horn)!.GetComponent<AudioSource>()!.Play();
        // A level started without the main menu has no ad manager; the delivery still completes.
        var ads = MobAdsNetwork.instance;
        HornStep(GameManager.Instance, ads is null ? null : ads.ShowInterstitial);
    }

    /// <summary>Turns arrival flags into done flags, the pick-up first; only a delivery requests an interstitial.</summary>
    internal static void HornStep(GameManager game, Action? showInterstitial)
    {
        if (game.isTrigger)
        {
            game.isTrigger = false;
            game.isHornDone = true;
        }
        if (game.isTriggerForDrop)
        {
            showInterstitial?.Invoke();
            game.isTriggerForDrop = false;
            game.isHornDoneForDrop = true;
        }
    }

    public void enterButtonsTrue() => ShowEnterButtons(true);

    public void enterButtonsFalse() => ShowEnterButtons(false);

    public void childOfCar() => HangIcon(player!);

    public void childOfFPS() => HangIcon(FPSPlayer!);

    private void ShowEnterButtons(bool show)
    {
        button1!.SetActive(show);
        button2!.SetActive(show);
    }

    private void HangIcon(Entity carrier)
    {
        var icon = playerIcon!.Transform;
        icon.SetParent(carrier.Transform);
        icon.LocalPosition = Vector3.Zero;
        icon.LocalEulerAngles = Vector3.Zero;
    }
}
