using System.Numerics;
using CityCab.Engine;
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
    public const string DoorsShut = "Q or R opens a door, then F gets in";
    public const string DoorOpen = "F gets in";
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
        if (Text is not null) Text.Text = g.isDoorOpen ? DoorOpen : DoorsShut;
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
