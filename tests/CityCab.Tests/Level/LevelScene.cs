using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Input;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Engine.Rendering;
using CityCab.Engine.Storage;
using CityCab.Engine.Ui;
using CityCab.Game.Level;
using CityCab.Game.Scenes.Gameplay;
using CityCab.Game.Services;
using CityCab.Game.State;
using CityCab.Game.World;
using CityCab.Platform;
using CityCab.Platform.Minimap;
using CityCab.Platform.VehicleKit;
using CityCab.Tests.Services;
using CityCab.Tests.Support;

namespace CityCab.Tests.Level;

/// <summary>
/// A small gameplay scene: ground, a box car "Player_Car" (kinematic), the walker, the car camera, the level
/// controller and job controller with the real HUD, a few pick-up and drop-off points, and an ad manager on a
/// scripted SDK with one interstitial loaded.
/// </summary>
public sealed class LevelScene : IDisposable
{
    public sealed record Options
    {
        public int Picks { get; init; } = 4;
        public int Drops { get; init; } = 2;
        public float? Count { get; init; }
        public bool Fuel { get; init; }
        public bool Countdown { get; init; }
        public bool Goal { get; init; }
        /// <summary>The route guide, goal line, speedometer, toasts and controls card of the shipped level.</summary>
        public bool Guidance { get; init; }
        /// <summary>ATMs the guidance knows of, named "ATM_" and their key, at their places.</summary>
        public IReadOnlyDictionary<string, Vector3> Atms { get; init; } = new Dictionary<string, Vector3>();
        /// <summary>Fuel stations the guidance knows of, named "FuelStation_" and their key, at their places.</summary>
        public IReadOnlyDictionary<string, Vector3> FuelStations { get; init; } = new Dictionary<string, Vector3>();
        public Action<PreferenceStore>? Prefs { get; init; }
        /// <summary>The virtual screen in pixels, when not 1280 × 720.</summary>
        public (int Width, int Height)? Screen { get; init; }
    }

    private LevelScene(Options o)
    {
        World = new TestWorld(screen: o.Screen);
        var rt = World.Runtime;
        _PlayerPrefs.Store = rt.Prefs;
        o.Prefs?.Invoke(rt.Prefs);
        World.Load(r => Build(r, o), "Level", 4);
        AdManager.InitializeAds();
        Ads.CompleteInit();
        Ads.Interstitials[^1].RaiseLoaded();
    }

    public static LevelScene Start(Options? options = null) => new(options ?? new Options());

    public TestWorld World { get; }
    public Runtime Runtime => World.Runtime;
    public FakeAdSdk Ads { get; } = new();
    public MobAdsNetwork AdManager { get; private set; } = null!;
    public GamePlayScript Level { get; private set; } = null!;
    public Game_Controller Jobs { get; private set; } = null!;
    public GameplayHud Hud { get; private set; } = null!;
    public CarRig Car { get; private set; } = null!;
    public Entity[] Picks { get; private set; } = [];
    public Entity[] Drops { get; private set; } = [];
    public fuelHandler? Fuel { get; private set; }
    public count_downScript? Countdown { get; private set; }
    public LevelGoal? Goal { get; private set; }
    public Entity? Finish { get; private set; }
    public RouteGuide? Guide { get; private set; }
    public Entity Walker { get; private set; } = null!;

    public GameManager Game => GameManager.Instance;
    public Rigidbody CarBody => Car.Root.GetComponent<Rigidbody>()!;
    public int InterstitialShows => Ads.Calls.Count(c => c.StartsWith("ShowInterstitial", StringComparison.Ordinal));
    public float CoinsY => Hud.TotalCoins.Transform.LocalPosition.Y;
    public float PauseY => Hud.Pause.Transform.LocalPosition.Y;
    public bool Shown(int popup) => Hud.Popups[popup].ActiveSelf;
    public static bool IconVisible(Entity point) => Game_Controller.MapIconOf(point).Visible;

    private void Build(Runtime rt, Options o)
    {
        var ads = new Entity(rt, "Ads").AddComponent<MobAdsNetwork>();
        ads.Sdk = Ads;
        ads.InterstitialIds = ["int-a"];
        AdManager = ads;

        var ground = new Entity(rt, "Ground");
        ground.AddComponent<BoxCollider>().Size = new Vector3(100, 0.2f, 100);
        // The scene paint (car 2) differs from car 1's, so a paint left alone shows.
        Car = CarFactory.Build(rt, 2, "Player_Car");
        Car.Root.Tag = Tags.Player;
        Car.Root.GetComponent<Rigidbody>()!.IsKinematic = true;
        var walker = Walker = new Entity(rt, "FPSController") { Tag = Tags.Human };
        walker.AddComponent<BoxCollider>();
        new Entity(rt, "Eyes", walker).AddComponent<Camera>();
        var cam = new Entity(rt, "CarCamera");
        cam.AddComponent<CarCamera>();

        var controller = new Entity(rt, "GameController");
        Level = controller.AddComponent<GamePlayScript>();
        if (o.Count is float count) Level.Count = count;
        Jobs = controller.AddComponent<Game_Controller>();
        Hud = GameplayHud.Build(rt, controller);
        Picks = Points(rt, "Pick", o.Picks, z: 30f);
        Drops = Points(rt, "Drop", o.Drops, z: -30f);
        LevelWiring.Connect(Level, Jobs, Hud, cam, Car, Picks, Drops);
        WorldWiring.WireJobZones(Picks, Drops, Hud);
        WorldWiring.WireCar(Car, cam, walker, controller, Hud, new Entity(rt, "PlayerIcon", walker));
        if (o.Fuel) Fuel = LevelWiring.AddFuel(controller, Hud);
        if (o.Countdown) Countdown = LevelWiring.AddCountdown(Hud);
        if (o.Goal)
        {
            int n = LevelProgress.Playing(rt.Prefs);
            Finish = new Entity(rt, "Check_Point" + n);
            Finish.AddComponent<BoxCollider>().IsTrigger = true;
            Finish.AddComponent<winCollider>();
            Goal = LevelWiring.AddGoal(controller, Jobs, Hud);
        }
        if (o.Guidance)
        {
            var atms = o.Atms.Select(a =>
            {
                var atm = new Entity(rt, "ATM_" + a.Key);
                atm.Transform.Position = a.Value;
                return atm;
            }).ToArray();
            var stations = o.FuelStations.Select(f =>
            {
                var station = new Entity(rt, "FuelStation_" + f.Key);
                station.Transform.Position = f.Value;
                return station;
            }).ToArray();
            Guide = LevelWiring.AddGuidance(controller, Jobs, Goal, Hud, Car, walker, null, atms, stations);
            var minimap = new Entity(rt, "MinimapCamera").AddComponent<MinimapCamera>();
            minimap.Target = walker.Transform;
            WorldWiring.DrawRoute(rt, Guide, minimap, Hud, null);
        }
    }

    /// <summary>Points with the city's structure (child 0 has the map icon as its child 1), a row of them 12 m apart.</summary>
    public static Entity[] Points(Runtime rt, string prefix, int n, float z = 0)
    {
        var points = new Entity[n];
        for (int i = 0; i < n; i++)
        {
            var p = new Entity(rt, prefix + i);
            p.Transform.LocalPosition = new Vector3(i * 12f, 1f, z);
            p.AddComponent<BoxCollider>().IsTrigger = true;
            var marker = new Entity(rt, "Marker", p);
            _ = new Entity(rt, "Arrow", marker);
            new Entity(rt, "Icon", marker).AddComponent<MapIcon>();
            p.SetActive(false);
            points[i] = p;
        }
        return points;
    }

    private static readonly Vector3 Away = new(-40f, 1f, 0);

    /// <summary>A tagged body, away from every trigger until it is moved into one.</summary>
    public Collider Body(string tag)
    {
        var e = new Entity(Runtime, "Body-" + tag) { Tag = tag };
        e.Transform.Position = Away;
        e.AddComponent<Rigidbody>().IsKinematic = true;
        return e.AddComponent<BoxCollider>();
    }

    /// <summary>Sets the body down inside the place's trigger and runs a frame, so the physics step reports it there.</summary>
    public void MoveInto(Collider body, Entity place)
    {
        body.Transform.Position = place.Transform.Position;
        Frames(1);
    }

    public void DriveInto(Entity place) => MoveInto(Car.Root.GetComponent<BoxCollider>()!, place);

    /// <summary>Parks the car away from every trigger, so each zone it was in sees it leave.</summary>
    public void DriveAway()
    {
        Car.Root.Transform.Position = Away;
        Frames(1);
    }

    /// <summary>A trigger box with the component, at <paramref name="at"/>.</summary>
    public T Zone<T>(string name, Vector3 at) where T : Component, new()
    {
        var e = new Entity(Runtime, name);
        e.Transform.Position = at;
        e.AddComponent<BoxCollider>().IsTrigger = true;
        return e.AddComponent<T>();
    }

    /// <summary>Taps the shown on-screen button of that name, as the player would.</summary>
    public void Tap(string button) => Runtime.Find(button)!.GetComponent<UiButton>()!.Tap();

    /// <summary>One whole job: into the shown pick-up point, horn, into the drop-off point it marks, horn.</summary>
    public void Deliver()
    {
        DriveInto(Picks.Single(p => p.ActiveSelf));
        Tap("BtnHorn");
        Frames(1);
        DriveInto(Drops.Single(d => d.ActiveSelf));
        Tap("BtnHorn");
        Frames(1);
        DismissRateUs();
    }

    /// <summary>Every third delivery opens the rate-us prompt, which holds the game still; "Later" closes it.</summary>
    public void DismissRateUs()
    {
        if (Shown(GamePlayScript.Popup.RateUs)) Level.BtnNo();
    }

    public void Frames(int n) => World.Frames(n);

    /// <summary>Loads the level again in the same run and data folder, as the replay button does.</summary>
    public void Reload()
    {
        Runtime.Scenes.LoadNow("Level");
        Frames(1);
    }

    /// <summary>The component of that type on the level's controller.</summary>
    public T Controller<T>() where T : Component => Level.Entity.GetComponent<T>()!;

    /// <summary>Holds a key for one frame, then releases it.</summary>
    public void Press(Key key)
    {
        Runtime.Input.SetKey(key, true);
        World.Frames(1);
        Runtime.Input.SetKey(key, false);
        World.Frames(1);
    }

    public void Dispose() => World.Dispose();
}
