using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;
using CityCab.Engine.Ui;
using CityCab.Game.State;
using CityCab.Platform.Minimap;
using CityCab.Platform.RatingPlugin;

namespace CityCab.Game.Level;

/// <summary>
/// Runs the taxi job of a gameplay scene: paints and places the car and the walker, keeps one pick-up or
/// drop-off target shown, and pays 300 into the bank per delivery.
/// </summary>
public sealed class Game_Controller : Component
{
    /// <summary>The first target of every level: this pick-up point, not a random one.</summary>
    public const int FirstPickPoint = 3;

    /// <summary>Where every level puts the car and the walker beside it, and how they face.</summary>
    public static readonly Vector3 CarStart = new(284.24f, 10.86f, -174.6f), CarStartAngles = Vector3.Zero;
    public static readonly Vector3 WalkerStart = new(282.01f, 10.84f, -178.42f), WalkerStartAngles = new(0, 18.22f, 0);

    /// <summary>Where the service station sets the car down, tilted 7 degrees about z.</summary>
    public static readonly Vector3 StationSpot = new(-41.6f, 2.55f, -2.37f), StationAngles = new(0, 0, 7);

    public static Game_Controller? Static;

    internal static void ResetStatics() => Static = null;

    // A destroyed instance must not stay reachable; a newer one that already took the field keeps it.
    protected override void OnDestroy()
    {
        if (ReferenceEquals(Static, this)) Static = null;
    }

    public Entity[] carObjects = [];
    public Entity[] pickPoins = [];
    public Entity[] dropPoints = [];
    public Entity? infoBoxPick;
    public Entity? infoBoxDrop;
    public Material[] mats = [];
    public UiLabel? myPoints;

    /// <summary>Raised after each completed pick-up (the HUD's toast and sound).</summary>
    public event Action? PickUpCompleted;

    /// <summary>Raised after each completed drop-off (the level goal and the rate-us check count them).</summary>
    public event Action? DropOffCompleted;

    /// <summary>Drop-offs completed in this scene.</summary>
    public int DeliveriesCompleted { get; private set; }

    protected override void OnCreate()
    {
        Static = this;
        setPlayerCar();
        setPlayersPosition();
        pickPoins[FirstPickPoint].SetActive(true);
    }

    protected override void OnSceneStart()
    {
        var g = GameManager.Instance;
        g.isTrigger = false;
        g.isHornDone = false;
        g.isTriggerForDrop = false;
        g.isHornDoneForDrop = false;
    }

    protected override void OnFrame()
    {
        var g = GameManager.Instance;
        myPoints?.SetNumber(Runtime.Prefs.GetInt(PrefKeys.MyPoints));
        if (g.isHornDone)
        {
            g.isHornDone = false;
            pickPointFalse();
        }
        if (g.isHornDoneForDrop)
        {
            g.isHornDoneForDrop = false;
            dropPointFalse();
        }
    }

    public void setPlayerCar()
    {
        int c = GameManager.Instance.car;
        if (c < 1 || c > 4) return;
        for (int i = 0; i < carObjects.Length; i++) carObjects[i].GetComponent<MeshRenderer>()!.Material = mats[c - 1];
    }

    public void setPlayersPosition()
    {
        movePlayer(ObjectNames.PlayerCar, CarStart, CarStartAngles);
        movePlayer(ObjectNames.Walker, WalkerStart, WalkerStartAngles);
    }

    public void movePlayer(string name, Vector3 pos, Vector3 rot)
    {
        Find(name)!.Transform.LocalPosition = pos;
        Find(name)!.Transform.EulerAngles = rot;
    }

    public void setValuesForStation() => movePlayer(ObjectNames.PlayerCar, StationSpot, StationAngles);

    public void pickPointFalse()
    {
        infoBoxPick!.SetActive(false);
        for (int i = 0; i < pickPoins.Length; i++) ShowPoint(pickPoins[i], false);
        randomDropPoint();
        RestartHud();
        PickUpCompleted?.Invoke();
    }

    public void dropPointFalse()
    {
        Wallet.For(Runtime).EarnDelivery();
        infoBoxDrop!.SetActive(false);
        for (int i = 0; i < dropPoints.Length; i++) ShowPoint(dropPoints[i], false);
        randomPickPoint();
        RestartHud();
        DeliveriesCompleted++;
        RatePlugin.For(Runtime).CountSuccess();
        DropOffCompleted?.Invoke();
    }

    public void randomPickPoint() => ShowPoint(pickPoins[Runtime.Random.Next(pickPoins.Length)], true);

    public void randomDropPoint() => ShowPoint(dropPoints[Runtime.Random.Next(dropPoints.Length)], true);

    private static void RestartHud()
    {
        var level = GamePlayScript.Static!;
        level.ColorChangeToZero();
        level.ColorChangeToOne();
    }

    private static void ShowPoint(Entity point, bool show)
    {
        point.SetActive(show);
        MapIconOf(point).Visible = show;
    }

    /// <summary>A job point carries its minimap icon as child 1 of its child 0.</summary>
    public static MapIcon MapIconOf(Entity point) => point.GetChild(0).GetChild(1).GetComponent<MapIcon>()!;
}
