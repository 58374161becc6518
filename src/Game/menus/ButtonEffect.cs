/*
 * Tilts the button once at scene start, then leaves the swinging to a looping tween.
 */
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Tweens;

namespace CityCab.Game.Menus;

/// <summary>Wobbles a button between 5 degrees either way of upright.</summary>
public sealed class ButtonEffect : Component
{
    protected override void OnSceneStart()
    {
        // Sets the swing's +5 end; starting upright, the tween would lean only to -5.
        Transform.Rotate(new Vector3(0f, 0f, 5f));
        Runtime.Tweens.Start(Entity, TweenRequest.Rotate(Axes.Z, new Vector3(0f, 0f, -5f), 45f).AtSpeed().Looping(LoopType.PingPong));
    }
}
