/*
 * Feeds pointer positions to a draggable UI strip and to an orbiting menu camera, and checks how
 * far each moves. Strip and Orbit each load a small scene and run a frame so the components have
 * started. Pointer then plays one sample of a gesture and steps a frame, so a drag is a press, one
 * or more moves and, in some tests, a release. The strip's travel is measured in UI units of 144
 * pixels, while the camera's turn is measured per pixel.
 */
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Input;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Engine.Ui;
using CityCab.Game.Menus;
using CityCab.Tests.Support;

namespace CityCab.Tests.Effects;

public sealed class DragAndOrbitTests : IDisposable
{
    /// <summary>Pixels per UI unit on the 1280×720 virtual screen (5 units tall).</summary>
    private const float PixelsPerUnit = 720f / 5f;
    private static readonly Vector2 Middle = new(640, 360);

    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private InputState Input => _world.Runtime.Input;

    private void Pointer(Vector2 pixel, bool down)
    {
        // One frame per sample, because a second position set before the frame would replace the
        // first.
        Input.SetPointer(pixel, down);
        _world.Frames(1);
    }

    private (Drag Drag, BoxCollider Collider) Strip()
    {
        Drag drag = null!;
        BoxCollider collider = null!;
        _world.Load(rt =>
        {
            var canvas = new Entity(rt, "Canvas");
            canvas.AddComponent<UiCanvas>();
            var strip = new Entity(rt, "Strip", canvas);
            strip.AddComponent<UiButton>().Size = new Vector2(60, 2.3f);
            collider = strip.AddComponent<BoxCollider>();
            collider.Size = new Vector3(25.36f, 2.3f, 1.2f);
            drag = strip.AddComponent<Drag>();
        });
        _world.Frames(1);
        return (drag, collider);
    }

    [Theory]
    [InlineData(30f, 0f)]
    [InlineData(-2f, -2f)]
    [InlineData(-30f, -17.3f)]
    public void The_strip_slides_along_x_only_between_minus_17_3_and_0_and_is_thinner_while_held(float dragUnits, float expectedX)
    {
        var (drag, collider) = Strip();
        int down = 0, moves = 0, up = 0;
        drag.ActionDownEvent += () => down++;
        drag.ActionMoveEvent += () => moves++;
        drag.ActionUpEvent += () => up++;
        // Locked by hand so that the release has something to undo.
        Input.PointerLocked = true;

        Pointer(Middle + new Vector2(0, 40), true);
        Assert.Equal(0.2f, collider.Size.Z);
        Assert.Equal(new Vector3(25.36f, 2.3f, 0.2f), collider.Size);
        // The pointer also moves 50 pixels in Y, which must not move the strip. At 30 units the
        // pointer is 4,320 pixels right of the middle and the strip still stops at 0; at -30 units
        // it stops at -17.3.
        Pointer(Middle + new Vector2(dragUnits * PixelsPerUnit, 90), true);
        Assert.Equal(new Vector3(expectedX, 0, 0), drag.Transform.Position);
        Pointer(Middle + new Vector2(dragUnits * PixelsPerUnit, 90), false);

        Assert.Equal(new Vector3(25.36f, 2.3f, 1.2f), collider.Size);
        Assert.False(Input.PointerLocked);
        // The release comes at the same pixel as the move, so it adds an up and no second move.
        Assert.Equal((1, 1, 1), (down, moves, up));
    }

    [Fact]
    public void The_grab_point_stays_under_the_pointer()
    {
        var (drag, _) = Strip();
        drag.Transform.Position = new Vector3(-5, 0, 0);

        Pointer(Middle, true);
        // Two units of pointer travel added to the start of -5 give -3; a strip that centred
        // itself on the pointer would end at 2.
        Pointer(Middle + new Vector2(2 * PixelsPerUnit, 0), true);

        Assert.Equal(-3f, drag.Transform.Position.X, 3);
    }

    private (MoveCam Cam, Entity Rig) Orbit(bool natural)
    {
        MoveCam cam = null!;
        Entity rig = null!;
        _world.Load(rt =>
        {
            rig = new Entity(rt, "Rig");
            var pivot = new Entity(rt, "Taxi");
            pivot.Transform.Position = new Vector3(0, 0, 10);
            var camera = new Entity(rt, "Camera", rig);
            camera.Transform.Position = new Vector3(0, 2, 0);
            cam = camera.AddComponent<MoveCam>();
            cam.pivotPoint = pivot.Transform;
            cam.naturalMotion = natural;
        });
        _world.Frames(1);
        return (cam, rig);
    }

    private static float Yaw(Entity e) => MathUtil.ToEuler(e.Transform.LocalRotation).Y;

    [Fact]
    public void The_camera_hangs_under_a_pivot_at_the_taxi_which_hangs_under_the_camera_s_old_parent()
    {
        var (cam, rig) = Orbit(natural: true);

        var pivot = cam.camParent!;
        Assert.Equal("camParent", pivot.Name);
        Assert.Same(rig, pivot.Parent);
        Assert.Same(pivot, cam.Entity.Parent);
        Assert.Equal(new Vector3(0, 0, 10), pivot.Transform.Position);
        // The new parent sits at Z 10, yet the camera keeps its world position.
        Assert.Equal(new Vector3(0, 2, 0), cam.Transform.Position);
    }

    [Theory]
    [InlineData(true, 15f)]
    [InlineData(false, 345f)]
    public void A_sideways_drag_turns_the_pivot_by_0_3_degrees_a_pixel_against_the_drag_when_motion_is_not_natural(bool natural, float yaw)
    {
        var (cam, _) = Orbit(natural);

        Pointer(new Vector2(100, 300), true);
        // 50 pixels across at 0.3 degrees each is 15 degrees. Reversed, it is -15, which Yaw
        // reports as 345. The 100 pixels of vertical travel add nothing.
        Pointer(new Vector2(150, 200), true);
        Pointer(new Vector2(150, 200), false);

        Assert.Equal(yaw, Yaw(cam.camParent!), 2);
        Assert.Equal(new Vector2(150, 200), cam.oldInputPosition);
    }

    [Fact]
    public void Holding_still_or_moving_only_up_and_down_turns_nothing_but_keeps_the_last_position()
    {
        var (cam, _) = Orbit(natural: true);

        Pointer(new Vector2(400, 300), true);
        Pointer(new Vector2(400, 300), true);
        Pointer(new Vector2(400, 100), true);

        Assert.Equal(0f, Yaw(cam.camParent!), 3);
        Assert.Equal(new Vector2(400, 100), cam.oldInputPosition);
    }
}
