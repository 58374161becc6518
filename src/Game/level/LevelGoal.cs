using System.Globalization;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Engine.Ui;
using CityCab.Game.State;

namespace CityCab.Game.Level;

/// <summary>
/// The goal of level N in the levels mode: complete N deliveries, then reach the finish "Check_Point" + N.
/// The finish's trigger stays off until the deliveries are done, so only an arrival after them counts.
/// </summary>
public sealed class LevelGoal : Component
{
    public Game_Controller? Jobs { get; set; }
    /// <summary>The level controller that the arrival at the finish wins.</summary>
    public GamePlayScript? Level { get; set; }
    public UiLabel? Progress { get; set; }
    /// <summary>Deliveries needed; 0 means the level number ("levelConditions").</summary>
    public int Target { get; set; }
    /// <summary>Shown once the deliveries are done: the arrow that points at the finish.</summary>
    public Entity? FinishArrow { get; set; }

    private winCollider? _finish;
    private int _shown = -1;
    private bool _won;

    public int Deliveries => Jobs?.DeliveriesCompleted ?? 0;
    /// <summary>The deliveries are done: the finish is what is left to reach.</summary>
    public bool DeliveriesDone => Target > 0 && Deliveries >= Target;
    /// <summary>The level's checkpoint ("Check_Point" + N), or null when the scene has none.</summary>
    public Entity? Finish => _finish is null ? null : _finish.Entity.Parent ?? _finish.Entity;

    protected override void OnSceneStart()
    {
        if (Target <= 0) Target = LevelProgress.Playing(Runtime.Prefs);
        _finish = Find("Check_Point" + Target.ToString(CultureInfo.InvariantCulture))?.GetComponentInChildren<winCollider>();
        SetFinishTrigger(false);
    }

    protected override void OnFrame()
    {
        if (_won) return;
        int done = Math.Min(Deliveries, Target);
        if (done != _shown)
        {
            _shown = done;
            if (Progress is not null)
                Progress.Text = done < Target ? $"Deliveries {done}/{Target}" : "Drive to the finish";
            if (done >= Target)
            {
                SetFinishTrigger(true);
                FinishArrow?.SetActive(true);
            }
        }
        if (done >= Target && _finish is { once: true })
        {
            _won = true;
            if (Progress is not null) Progress.Text = "Level complete";
            Level?.LevelWin();
        }
    }

    private void SetFinishTrigger(bool on)
    {
        if (_finish is null) return;
        var colliders = _finish.Entity.Components;
        for (int i = 0; i < colliders.Count; i++)
            if (colliders[i] is Collider c && c.IsTrigger) c.Enabled = on;
    }
}
