using CityCab.Engine;
using CityCab.Engine.Audio;
using CityCab.Engine.Objects;
using CityCab.Game.Level;
using CityCab.Game.Services;
using CityCab.Game.State;
using CityCab.Game.World;
using CityCab.Platform.Roads;
using CityCab.Platform.VehicleKit;

namespace CityCab.Game.Scenes.Gameplay;

/// <summary>
/// Joins the level controller, the job controller, the HUD and the car camera. The gameplay scene and the
/// level tests both wire through here, so a test level is wired as the shipped one is.
/// </summary>
public static class LevelWiring
{
    public static void Connect(GamePlayScript level, Game_Controller jobs, GameplayHud hud, Entity camera, CarRig car, Entity[] pickPoints, Entity[] dropPoints)
    {
        level.popups = hud.Popups;
        level.controls = hud.Controls;
        level.convas = new Entity[2];
        level.convas[GamePlayScript.DrivingCanvas] = hud.DrivingCanvas;
        level.convas[GamePlayScript.OnFootCanvas] = hud.OnFootCanvas;
        level.templates = hud.Templates;
        level.pause = hud.Pause;
        level.fuelBar = hud.FuelBar;
        level.cam = camera;
        level.fuelFilling = hud.FuelFilling;
        level.map = hud.Map;
        level.imageCollider1 = hud.ImageCollider1;
        level.imageCollider2 = hud.ImageCollider2;

        jobs.carObjects = car.PaintedParts;
        jobs.mats = CarFactory.Paints;
        jobs.pickPoins = pickPoints;
        jobs.dropPoints = dropPoints;
        jobs.infoBoxPick = hud.InfoBoxPick;
        jobs.infoBoxDrop = hud.InfoBoxDrop;
        jobs.myPoints = hud.CoinsLabel;
        jobs.DropOffCompleted += level.CheckForRateUs;
    }

    /// <summary>The fuel gauge's drain, on the gauge the refill fills.</summary>
    public static fuelHandler AddFuel(Entity controller, GameplayHud hud)
    {
        var fuel = controller.AddComponent<fuelHandler>();
        fuel.filling = hud.FuelImage;
        return fuel;
    }

    public static count_downScript AddCountdown(GameplayHud hud)
    {
        var countdown = hud.CountDown.AddComponent<count_downScript>();
        countdown.Number = hud.CountDownNumber;
        return countdown;
    }

    /// <summary>The levels mode's goal: deliveries counted from the job controller, progress on the HUD.</summary>
    public static LevelGoal AddGoal(Entity controller, Game_Controller jobs, GameplayHud hud)
    {
        var goal = controller.AddComponent<LevelGoal>();
        goal.Jobs = jobs;
        goal.Level = controller.GetComponent<GamePlayScript>();
        goal.Progress = hud.GoalLabel;
        return goal;
    }

    /// <summary>
    /// What tells the player where to go and what they earned: the route to the goal, the goal line, the
    /// speedometer, the toasts, the bank line and the sounds, the prompt near the taxi, the low-fuel warning
    /// with its route to the nearest of <paramref name="fuelStations"/>, and the controls card of a first start.
    /// </summary>
    public static RouteGuide AddGuidance(Entity controller, Game_Controller jobs, LevelGoal? goal, GameplayHud hud, CarRig car, Entity walker,
        RoadGraph? roads, Entity[] atms, Entity[] fuelStations)
    {
        var g = hud.Guidance;
        var guide = controller.AddComponent<RouteGuide>();
        guide.Roads = roads;
        guide.PickPoints = jobs.pickPoins;
        guide.DropPoints = jobs.dropPoints;
        if (goal is not null) guide.Finish = () => goal.DeliveriesDone ? goal.Finish : null;
        guide.Car = car.Root;
        guide.Walker = walker;
        var line = controller.AddComponent<GoalLine>();
        line.Guide = guide;
        line.Label = g.GoalLine;
        var speed = controller.AddComponent<Speedometer>();
        speed.Car = car.Controller;
        speed.Label = g.Speed;

        var feedback = controller.AddComponent<HudFeedback>();
        feedback.Jobs = jobs;
        feedback.BankLabel = g.BankLabel;
        feedback.Bank = g.Bank;
        feedback.Toast = g.Toast;
        feedback.ToastText = g.ToastText;
        feedback.FlyingSum = g.FlyingSum;
        feedback.FailedPopup = hud.Popups[GamePlayScript.Popup.Failed];
        feedback.WonPopups = [hud.Popups[GamePlayScript.Popup.Complete], hud.Popups[GamePlayScript.Popup.LastComplete]];
        var hint = controller.AddComponent<WithdrawHint>();
        hint.Guide = guide;
        hint.Label = g.WithdrawHint;
        hint.Atms = atms;
        var offers = new List<WithdrawHint.Offer>
        {
            new(hud.Templates[GamePlayScript.Offer.FuelRefill], Wallet.FuelRefillPrice, false),
            new(hud.Templates[GamePlayScript.Offer.Charity], Wallet.CharityGift, false),
        };
        for (int i = 0; i < hud.ShowroomOffers.Length; i++)
        {
            offers.Add(new(hud.ShowroomOffers[i], Wallet.CarPrice(i + 2), true));
        }
        hint.Offers = offers.ToArray();
        var sounds = new Entity(controller.Runtime, "FeedbackSounds", controller);
        feedback.PickUpSound = Sound(sounds, "pickup");
        feedback.PaymentSound = Sound(sounds, "coin");
        feedback.PurchaseSound = Sound(sounds, "purchase");
        feedback.FailSound = Sound(sounds, "fail");
        feedback.WinSound = Sound(sounds, "win");

        var horn = controller.AddComponent<HornHint>();
        horn.Guide = guide;
        horn.Horns = [hud.Driving.Horn, hud.OnFoot.Horn];
        horn.Notify = feedback.Notify;

        var prompt = controller.AddComponent<TaxiPrompt>();
        prompt.Car = car.Root;
        prompt.Walker = walker;
        prompt.Prompt = g.TaxiPrompt;
        prompt.Text = g.TaxiPromptText;
        prompt.Buttons = [hud.OnFoot.LeftDoor.Entity, hud.OnFoot.RightDoor.Entity, hud.OnFoot.EnterExit.Entity];

        var lowFuel = controller.AddComponent<LowFuelWarning>();
        lowFuel.Gauge = hud.FuelImage;
        lowFuel.Flash = HudKit.Stop;
        lowFuel.Feedback = feedback;
        // The ad manager outlives the scenes; a level started on its own has none.
        lowFuel.Ads = static () => MobAdsNetwork.instance;
        // While the tank is low the route leads to the station nearest the player at the warning.
        lowFuel.LowChanged += low => guide.FuelStop = low ? guide.NearestToPlayer(fuelStations) : null;
        lowFuel.Sound = Sound(sounds, "lowfuel");
        lowFuel.FuelOffer = hud.Templates[GamePlayScript.Offer.FuelRefill];
        lowFuel.VideoOffer = g.VideoOffer;
        g.WatchVideo.Clicked += lowFuel.WatchVideo;
        g.CloseVideo.Clicked += lowFuel.CloseVideoOffer;

        controller.AddComponent<Menus.ControlsCard>().Settings = controller.GetComponent<Menus.SettingsPanel>();
        return guide;
    }

    /// <summary>A sound of the game's own, on a child of <paramref name="parent"/>.</summary>
    public static AudioSource Sound(Entity parent, string clip)
    {
        var source = new Entity(parent.Runtime, clip + "Sound", parent).AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }
}
