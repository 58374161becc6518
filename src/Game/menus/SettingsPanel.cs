using System.Globalization;
using CityCab.Engine;
using CityCab.Engine.App;
using CityCab.Engine.Input;
using CityCab.Engine.Objects;
using CityCab.Engine.Ui;

namespace CityCab.Game.Menus;

/// <summary>
/// The settings window of the main menu and the pause panel: each row steps one of the player's settings
/// down or up, by its arrow buttons or, while the window is on top, by the arrow keys (up and down pick the
/// row). The controls card lists the keys, the mouse and the pad.
/// </summary>
public sealed class SettingsPanel : Component
{
    public const int MasterRow = 0, MusicRow = 1, EffectsRow = 2, DisplayRow = 3, SizeRow = 4, SyncRow = 5, SmoothRow = 6, LookRow = 7, InvertRow = 8, SteeringRow = 9, ViewRow = 10, DayRow = 11, WeatherRow = 12;
    public const int RowCount = 13;
    private const float VolumeStep = 0.1f, SensitivityStep = 0.25f;

    public Entity? Window { get; set; }
    public Entity? ControlsCard { get; set; }
    /// <summary>The value label of each row, by row number.</summary>
    public UiLabel[] Values { get; set; } = [];
    /// <summary>The row entities, by row number; the highlight moves onto the chosen one.</summary>
    public Entity[] Rows { get; set; } = [];
    public Entity? Highlight { get; set; }
    public int Selected { get; private set; }

    private bool _stale = true;
    private Action? _onChanged;

    protected override void OnCreate()
    {
        _onChanged = () => _stale = true;
        Runtime.Settings.Changed += _onChanged;
    }

    protected override void OnDestroy() => Runtime.Settings.Changed -= _onChanged;

    protected override void OnFrame()
    {
        if (Window is null || !Window.ActiveSelf) return;
        // F11 can change the display while the window is open.
        if (_stale) Refresh();
        if (Runtime.Ui.TopWindow?.Entity != Window) return;
        var input = Runtime.Input;
        if (input.Pressed(Key.Up)) Select(Selected - 1);
        if (input.Pressed(Key.Down)) Select(Selected + 1);
        if (input.Pressed(Key.Left)) SettingDown(Selected);
        if (input.Pressed(Key.Right)) SettingUp(Selected);
    }

    public void OpenSettings()
    {
        Window!.SetActive(true);
        ControlsCard?.SetActive(false);
        Select(0);
        Refresh();
    }

    public void CloseSettings()
    {
        ControlsCard?.SetActive(false);
        Window!.SetActive(false);
    }

    public void OpenControls() => ControlsCard!.SetActive(true);

    public void CloseControls()
    {
        ControlsCard!.SetActive(false);
        Runtime.Settings.ShowControlsCard = false;
    }

    public void SettingDown(int row) => Change(row, -1);

    public void SettingUp(int row) => Change(row, 1);

    private void Change(int row, int direction)
    {
        var s = Runtime.Settings;
        Select(row);
        switch (row)
        {
            case MasterRow: s.MasterVolume = Step(s.MasterVolume, VolumeStep, direction); break;
            case MusicRow: s.MusicVolume = Step(s.MusicVolume, VolumeStep, direction); break;
            case EffectsRow: s.EffectsVolume = Step(s.EffectsVolume, VolumeStep, direction); break;
            case DisplayRow: s.Fullscreen = !s.Fullscreen; break;
            case SizeRow:
                var sizes = PlayerSettings.Resolutions;
                int at = s.ResolutionIndex();
                // A size of the player's own steps to the nearest offered one; none larger than the screen is offered.
                int next = Math.Clamp(at < 0 ? (direction > 0 ? 1 : 0) : at + direction, 0, s.OfferedResolutions - 1);
                s.SetResolution(sizes[next].Width, sizes[next].Height);
                break;
            case SyncRow: s.VSync = !s.VSync; break;
            case SmoothRow: s.SmoothEdges = !s.SmoothEdges; break;
            case LookRow: s.LookSensitivity = Step(s.LookSensitivity, SensitivityStep, direction); break;
            case InvertRow: s.InvertLook = !s.InvertLook; break;
            case SteeringRow: s.KeySteering = Step(s.KeySteering, SensitivityStep, direction); break;
            case ViewRow: s.ChaseViewOnGettingIn = !s.ChaseViewOnGettingIn; break;
            case DayRow: s.AlwaysDay = !s.AlwaysDay; break;
            case WeatherRow: s.ChangingWeather = !s.ChangingWeather; break;
        }
        Refresh();
    }

    // Steps on a grid, so repeated presses never drift off round values.
    private static float Step(float value, float step, int direction) => MathF.Round((MathF.Round(value / step) + direction) * step, 2);

    private void Select(int row)
    {
        Selected = Math.Clamp(row, 0, RowCount - 1);
        if (Highlight is not null && Selected < Rows.Length) Highlight.Transform.Position = Rows[Selected].Transform.Position;
    }

    private void Refresh()
    {
        _stale = false;
        if (Values.Length < RowCount) return;
        var s = Runtime.Settings;
        Values[MasterRow].Text = Percent(s.MasterVolume);
        Values[MusicRow].Text = Percent(s.MusicVolume);
        Values[EffectsRow].Text = Percent(s.EffectsVolume);
        Values[DisplayRow].Text = s.Fullscreen ? "Fullscreen" : "Window";
        Values[SizeRow].Text = string.Create(CultureInfo.InvariantCulture, $"{s.Width} × {s.Height}");
        Values[SyncRow].Text = s.VSync ? "On" : "Off";
        Values[SmoothRow].Text = s.SmoothEdges ? "On" : "Off";
        Values[LookRow].Text = Times(s.LookSensitivity);
        Values[InvertRow].Text = s.InvertLook ? "On" : "Off";
        Values[SteeringRow].Text = Times(s.KeySteering);
        Values[ViewRow].Text = s.ChaseViewOnGettingIn ? "Chase" : "Wheel";
        Values[DayRow].Text = s.AlwaysDay ? "Always day" : "Changing";
        Values[WeatherRow].Text = s.ChangingWeather ? "Changing" : "Always clear";
    }

    private static string Percent(float v) => string.Create(CultureInfo.InvariantCulture, $"{MathF.Round(v * 100):0} %");

    private static string Times(float v) => string.Create(CultureInfo.InvariantCulture, $"{v:0.00}×");
}
