namespace CityCab.Game.State;

/// <summary>The in-memory game record shared by every scene of one run; nothing in it is saved.</summary>
public sealed class GameManager
{
    private static GameManager? instance;

    private GameManager() { }

    /// <summary>The single record, created with its defaults on first use.</summary>
    public static GameManager Instance => instance ??= new GameManager();

    /// <summary>Tests start each case from a fresh record, as a new run of the application would.</summary>
    internal static void ResetStatics() => instance = null;

    public bool tag;
    public bool steering;
    public bool check_cam;
    public bool gear_system;
    public bool gameover;
    public bool win;
    public bool timeover;
    public bool onetime = true;
    public int Counter;
    public bool man_active_Controls;
    public bool FadeProcess;
    public bool b_ExitDialogEnable;
    public bool first_time;
    public bool tilt;
    public bool touch;
    public int rings_collected;
    public bool hit_all_point;
    public bool adonce;
    public int car = 1;
    public int world = 1;
    public bool forLeftDoor;
    public bool forRightDoor;
    public bool forCarInOut;
    public bool isDoorOpen;
    public bool isInCar;
    public bool isMobileControl;
    public bool isTrigger;
    public bool isHornDone;
    public bool isTriggerForDrop;
    public bool isHornDoneForDrop;
    public string? link;
    public string? boolyesno;
    public object? texture;
    public bool LevelCompleteAd;
    public int CountForRateUs;
}
