using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Ui;
using CityCab.Game.State;

namespace CityCab.Game.World;

/// <summary>
/// Near the taxi on foot, says which keys get the player in, and pulses the on-screen door and enter
/// buttons while it shows.
/// </summary>
public sealed class TaxiPrompt : Component
{
    /// <summary>How near the taxi the walker must stand for the prompt, in metres.</summary>
    public const float Distance = 6f;
    /// <summary>The prompt's texts, the player's keys filled in where the actions stand in braces.</summary>
    public const string DoorsShut = "{LeftDoor} or {RightDoor} opens a door, then {GetInOut} gets in";
    public const string DoorOpen = "{GetInOut} gets in";
    /// <summary>Pulses a second, and how much the buttons grow at the top of one.</summary>
    public const float PulseRate = 1.5f;
    public const float PulseGrowth = 0.15f;

    public Entity? Car { get; set; }
    public Entity? Walker { get; set; }
    public Entity? Prompt { get; set; }
    public UiLabel? Text { get; set; }
    /// <summary>The buttons that pulse: both doors and getting in.</summary>
    public Entity[] Buttons { get; set; } = [];

    private float _time;
    private bool _shown;
    private int _bindings = -1;
    private string _doorsShut = "", _doorOpen = "";

    public bool Shown => _shown;

    protected override void OnSceneStart() => Show(false);

    protected override void OnLateFrame()
    {
        if (Car is null || Walker is null) return;
        var g = GameManager.Instance;
        bool near = !g.isInCar && !g.win && !g.gameover && !g.timeover
            && Vector3.DistanceSquared(MathUtil.Flat(Car.Transform.Position), MathUtil.Flat(Walker.Transform.Position)) <= Distance * Distance;
        if (near != _shown) Show(near);
        if (!near) return;
        var bindings = Runtime.Settings.Bindings;
        if (bindings.Version != _bindings)
        {
            _bindings = bindings.Version;
            _doorsShut = bindings.Fill(DoorsShut);
            _doorOpen = bindings.Fill(DoorOpen);
        }
        if (Text is not null) Text.Text = g.isDoorOpen ? _doorOpen : _doorsShut;
        _time += Runtime.Time.UnscaledDeltaTime;
        float s = 1f + PulseGrowth * MathF.Abs(MathF.Sin(_time * PulseRate * MathF.PI));
        for (int i = 0; i < Buttons.Length; i++) Buttons[i].Transform.LocalScale = new Vector3(s, s, 1f);
    }

    private void Show(bool show)
    {
        _shown = show;
        _time = 0;
        Prompt?.SetActive(show);
        for (int i = 0; i < Buttons.Length; i++) Buttons[i].Transform.LocalScale = Vector3.One;
    }
}
