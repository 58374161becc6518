/*
 * Fills a scene with static solids, a turning box, a second camera and a UI canvas. Build is an
 * iterator, so nothing is created until a caller steps through it, and each step runs as far as
 * the next yielded float. World objects come before the canvas pieces that depend on them: the
 * minimap shows the texture the map camera draws into. The solids go through Solid, while the tap
 * button reaches DemoTapCounter on the status label's entity.
 */
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Input;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;
using CityCab.Engine.Tweens;
using CityCab.Engine.Ui;

namespace CityCab.Game.Scenes;

/// <summary>A small scene that shows the renderer, the UI layer, a looping tween and a button at work.</summary>
public static class DemoScene
{
    /// <summary>
    /// Each name serves both as the icon drawn and as part of its entity's name. The 34 entries
    /// fill exactly two rows of the grid at the end of Build; a 35th would start a third row.
    /// </summary>
    private static readonly string[] Icons =
    [
        "wheel", "up", "left", "right", "tilt", "pause", "play", "horn", "door-left", "door-right", "trunk", "enter",
        "exit", "fuel", "coin", "lock", "check", "star", "back", "gas", "brake", "close", "menu", "replay", "next",
        "atm", "heart", "wrench", "car", "camera", "map", "bank", "info", "arrows",
    ];

    public static IEnumerable<float> Build(Runtime runtime)
    {
        var env = runtime.Scenes.TargetScene.Environment;
        // The two far blocks stand about 61 and 94 units from the camera, inside this range, so
        // the fog shows on them at two different strengths.
        env.FogStart = 30f;
        env.FogEnd = 110f;

        var camera = new Entity(runtime, "Camera");
        camera.AddComponent<Camera>().FieldOfView = 55f;
        camera.Transform.Position = new Vector3(-7f, 7f, -14f);
        // Aimed after the position is set, because the direction depends on where the camera
        // stands. The target is the point where the spinner is placed later.
        camera.Transform.LookAt(new Vector3(0, 1.2f, 0));

        // Positions are centres, so a solid rests on the ground when its Y is half its height: the
        // tower is 8 high and sits at 4.
        Solid(runtime, "Ground", Primitive.Plane, new Vector3(0, 0, 0), new Vector3(240, 1, 240), Color.Hex(0x5E7F4A));
        Solid(runtime, "Road", Primitive.Box, new Vector3(0, 0.02f, 0), new Vector3(6, 0.04f, 200), Color.Hex(0x3A3D42));
        Solid(runtime, "Tower", Primitive.Box, new Vector3(6, 4, 6), new Vector3(4, 8, 4), Color.Hex(0xC9B79C));
        Solid(runtime, "Block", Primitive.Box, new Vector3(-7, 2, 9), new Vector3(5, 4, 6), Color.Hex(0x8FA3B8));
        Solid(runtime, "Far Block", Primitive.Box, new Vector3(10, 6, 45), new Vector3(8, 12, 8), Color.Hex(0xB07A5A));
        Solid(runtime, "Farther Block", Primitive.Box, new Vector3(-14, 9, 80), new Vector3(10, 18, 10), Color.Hex(0x9A8FB0));
        Solid(runtime, "Ramp", Primitive.Wedge, new Vector3(-4.5f, 0.5f, -2), new Vector3(2, 1, 3), Color.Hex(0xE0A030));
        Solid(runtime, "Silo", Primitive.Cylinder, new Vector3(5, 1.5f, -3), new Vector3(2, 3, 2), Color.Hex(0xD0D4D8));
        Solid(runtime, "Dome", Primitive.Sphere, new Vector3(-5, 1, 3), new Vector3(2, 2, 2), Color.Hex(0x4F8FD0));
        Solid(runtime, "Cone", Primitive.Cone, new Vector3(2.5f, 0.6f, -4.5f), new Vector3(0.8f, 1.2f, 0.8f), Color.Hex(0xF06020));
        var lamp = Solid(runtime, "Lamp", Primitive.Sphere, new Vector3(-2.5f, 3, 1), new Vector3(0.6f, 0.6f, 0.6f), Color.Hex(0xFFE070));
        // Solid gives each entity its own material, so the glow stays on the lamp.
        lamp.GetComponent<MeshRenderer>()!.Material.EnableKeyword(Material.EmissionKeyword);
        // A caller that stops here has the main camera and the solids, but no spinner, map or UI.
        yield return 0.5f;

        var spinner = new Entity(runtime, "Spinner");
        spinner.Transform.Position = new Vector3(0, 1.2f, 0);
        var body = spinner.AddComponent<MeshRenderer>();
        body.Size = new Vector3(1.6f, 1.6f, 1.6f);
        body.Material = new Material("spinner", Color.Hex(0xF2C014)) { Gloss = 0.8f };
        // A full 360 degree turn ends in the orientation it began with, so the loop repeats
        // without a jump.
        runtime.Tweens.Start(spinner, TweenRequest.Rotate(Axes.Y, new Vector3(0, 360, 0), 4f, space: Space.Local).Looping(LoopType.Loop));

        var map = new Entity(runtime, "MapCamera");
        map.Transform.Position = new Vector3(0, 60, 10);
        // Pitched straight down; with the orthographic projection below, the camera's height does
        // not change the scale of the map.
        map.Transform.EulerAngles = new Vector3(90, 0, 0);
        var mapCamera = map.AddComponent<Camera>();
        mapCamera.Orthographic = true;
        mapCamera.OrthographicSize = 20f;
        mapCamera.Target = new RenderTexture(256, 256);

        var canvas = UiBuild.Canvas(runtime, "Canvas");
        UiBuild.Label(canvas, "Title", new Vector2(0, 2.1f), 3f, "CityCab", 0.42f, Color.White, outline: Color.Hex(0x202020));
        var status = UiBuild.Label(canvas, "Status", new Vector2(-2.7f, 1.55f), 3f, "Tap the button", 0.2f, Color.White, TextAlign.Left);

        // The button and the icons take their frames by index and the bar by name, so changing the
        // order here changes what they show.
        var sprites = new SpriteSheet("demo",
            new SpriteFrame("button", Color.Hex(0x2E86DE), Icon: "check", Text: "TAP", Border: Color.White),
            new SpriteFrame("icon", Color.Hex(0x20252B, 0.8f), SpriteShape.Circle, Accent: Color.Hex(0xFFD23F), Border: Color.Hex(0xFFD23F)),
            new SpriteFrame("bar", Color.Hex(0x30C060), SpriteShape.Rect));

        var tap = UiBuild.Button(canvas, "Button", new Vector2(-3.2f, 0.9f), new Vector2(1.6f, 0.7f), sprites[0], 0);
        tap.Shortcut = Key.Space;
        // The counter must sit on the same entity that Bind names as its target, since the tap
        // finds BtnTap there by name.
        var counter = status.Entity.AddComponent<DemoTapCounter>();
        counter.Label = status;
        tap.Bind(status.Entity, nameof(DemoTapCounter.BtnTap));

        var ring = UiBuild.Node(canvas, "Gauge", new Vector2(3.3f, 1.3f)).AddComponent<UiImage>();
        ring.Size = new Vector2(1f, 1f);
        ring.Method = FillMethod.Radial;
        ring.FillAmount = 0.7f;
        ring.Color = Color.Hex(0xFFB000);

        var fill = UiBuild.Node(canvas, "Bar", new Vector2(3.3f, 0.45f)).AddComponent<UiClippedSprite>();
        fill.Collection = sprites;
        fill.SetSprite("bar");
        fill.Size = new Vector2(1.6f, 0.18f);
        // Shows the left 60 % of the bar, 0.96 of its 1.6 width.
        fill.ClipRect = new Vector4(0, 0, 0.6f, 1);

        var view = UiBuild.Node(canvas, "Minimap", new Vector2(3.6f, -0.5f)).AddComponent<UiRawImage>();
        // Needs the map camera's Target assigned earlier; both are square, so the picture is not
        // stretched.
        view.Texture = mapCamera.Target;
        view.Circular = true;
        view.Size = new Vector2(1.2f, 1.2f);

        const int perRow = 17;
        // Centres a full row on x = 0: 17 icons have 16 gaps of 0.5, so the row runs from -4 to 4.
        float spacing = 0.5f, left = -(perRow - 1) / 2f * spacing;
        for (int i = 0; i < Icons.Length; i++)
        {
            // Remainder gives the column and integer division the row: icon 17, "star", starts the
            // second row at (-4, -2.15). The with expression copies the shared frame, leaving the
            // sheet's own unchanged.
            UiBuild.Image(canvas, "Icon " + Icons[i], new Vector2(left + (i % perRow) * spacing, -1.6f - (i / perRow) * 0.55f), new Vector2(0.44f, 0.44f),
                sprites[1] with { Name = Icons[i], Icon = Icons[i] });
        }
        yield return 1f;
    }

    private static Entity Solid(Runtime runtime, string name, Primitive shape, Vector3 position, Vector3 size, Color color)
    {
        var e = new Entity(runtime, name) { IsStatic = true };
        e.Transform.Position = position;
        var r = e.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Size = size;
        r.Material = new Material(name, color);
        return e;
    }
}
