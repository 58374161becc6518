using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Game.Menus;
using CityCab.Tests.Support;

namespace CityCab.Tests.Effects;

public sealed class TweenEffectsTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>Places the component and runs its first frame, in which its tween already takes its first step.</summary>
    private Entity Place<T>(Vector3 position, Action<T>? setup = null) where T : Component, new()
    {
        Entity e = null!;
        _world.Load(rt =>
        {
            e = new Entity(rt, "Prop");
            e.Transform.Position = position;
            var component = e.AddComponent<T>();
            setup?.Invoke(component);
        });
        _world.Frames(1);
        return e;
    }

    /// <summary>Within two degrees: a tween starts moving in the frame it is requested, a frame's turn ahead of the clock.</summary>
    private static void AssertTurned(Quaternion expected, Quaternion actual)
        => Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > MathF.Cos(1f * MathUtil.Deg2Rad), $"{MathUtil.ToEuler(actual)} is not {MathUtil.ToEuler(expected)}");

    /// <summary>At 100 degrees a second each spin has turned 100 degrees after a second.</summary>
    [Theory]
    [InlineData(moveType.x_rotatorN, -1f, 0f, 0f)]
    [InlineData(moveType.y_rotatorN, 0f, -1f, 0f)]
    [InlineData(moveType.y_rotatorP, 0f, 1f, 0f)]
    [InlineData(moveType.z_rotatorN, 0f, 0f, -1f)]
    [InlineData(moveType.z_rotatorP, 0f, 0f, 1f)]
    public void Each_spin_turns_its_axis_its_way(moveType movement, float x, float y, float z)
    {
        var prop = Place<LoopRotate>(Vector3.Zero, r => { r.movement = movement; r.speed = 100f; });

        _world.Seconds(1f);
        AssertTurned(MathUtil.FromEuler(new Vector3(x, y, z) * 100f), prop.Transform.LocalRotation);
    }

    /// <summary>
    /// A cycle is the spin's far target over its speed (15 s to 1500 s at 100 degrees a second), so each is
    /// run fast enough to end its cycle in 3 s: a second into the next cycle it stands where it stood a
    /// second into the first, neither at its target nor spinning on past it.
    /// </summary>
    [Theory]
    [InlineData(moveType.x_rotatorN, 1500f)]
    [InlineData(moveType.y_rotatorN, 150000f)]
    [InlineData(moveType.y_rotatorP, 15000f)]
    [InlineData(moveType.z_rotatorN, 150000f)]
    [InlineData(moveType.z_rotatorP, 150000f)]
    public void Each_spin_starts_over_after_its_own_cycle(moveType movement, float degreesPerCycle)
    {
        var prop = Place<LoopRotate>(Vector3.Zero, r => { r.movement = movement; r.speed = degreesPerCycle / 3f; });

        _world.Seconds(1f);
        var intoFirst = prop.Transform.LocalRotation;
        _world.Seconds(3f);
        AssertTurned(intoFirst, prop.Transform.LocalRotation);
    }

    [Fact]
    public void A_spin_of_an_unknown_kind_requests_nothing()
    {
        var prop = Place<LoopRotate>(Vector3.Zero, r => { r.movement = (moveType)7; r.speed = 100f; });
        Assert.False(_world.Runtime.Tweens.IsTweening(prop));
    }

    [Fact]
    public void The_sign_rotation_turns_about_world_z_at_90_degrees_a_second()
    {
        var prop = Place<Rotation>(Vector3.Zero);
        _world.Seconds(1f);
        AssertTurned(MathUtil.FromEuler(0, 0, -90), prop.Transform.Rotation);
    }

    [Theory]
    [InlineData(true, 0f, -0.2f)]
    [InlineData(false, 0.2f, 0f)]
    public void A_hint_arrow_bounces_0_2_from_its_start_with_z_pulled_to_0(bool down, float dx, float dy)
    {
        var start = new Vector3(1, 1, 3);
        var arrow = down ? Place<DownArrowEffect>(start) : Place<LeftArrowEffect>(start);

        _world.Seconds(0.5f - TestWorld.Frame);
        Assert.True(Vector3.Distance(new Vector3(1 + dx, 1 + dy, 0), arrow.Transform.Position) < 0.01f, $"{arrow.Transform.Position}");
        _world.Seconds(0.5f);
        Assert.True(Vector3.Distance(new Vector3(1, 1, 3), arrow.Transform.Position) < 0.01f, $"{arrow.Transform.Position}");
    }

    [Fact]
    public void A_wobbling_button_starts_5_degrees_over_and_swings_to_5_degrees_the_other_way()
    {
        var button = Place<ButtonEffect>(Vector3.Zero);
        AssertTurned(MathUtil.FromEuler(0, 0, 5), button.Transform.Rotation);

        _world.Seconds(10f / 45f);
        AssertTurned(MathUtil.FromEuler(0, 0, -5), button.Transform.Rotation);
    }

    [Fact]
    public void The_jelly_squashes_once_then_keeps_stretching()
    {
        var popup = Place<jellyeffect>(Vector3.Zero);
        _world.Seconds(0.3f - TestWorld.Frame);
        Assert.Equal(new Vector3(0.9f, 1f, 1f), popup.Transform.LocalScale);

        _world.Seconds(0.8f);
        var scale = popup.Transform.LocalScale;
        Assert.Equal(1f, scale.X, 2);
        Assert.Equal(0.9f, scale.Y, 2);
        _world.Seconds(0.8f);
        Assert.Equal(new Vector3(0.9f, 1f, 1f), popup.Transform.LocalScale);
    }
}
