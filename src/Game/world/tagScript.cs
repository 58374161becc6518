using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Tweens;
using CityCab.Game.State;

namespace CityCab.Game.World;

/// <summary>Level 1's pop-up tag: grows and shrinks once per run when the game record's tag flag is raised.</summary>
public sealed class tagScript : Component
{
    protected override void OnFrame()
    {
        var game = GameManager.Instance;
        if (LevelProgress.Playing(Runtime.Prefs) != 1 || !game.tag || !game.onetime) return;
        Runtime.Tweens.Start(Entity, TweenRequest.Scale(Axes.All, new Vector3(2f, 2f, 2f), 2f).After(1f).OnComplete(Entity, nameof(ScaleZero)));
        game.onetime = false;
    }

    public void ScaleZero()
        => Runtime.Tweens.Start(Entity, TweenRequest.Scale(Axes.All, Vector3.Zero, 1f).After(2f));
}
