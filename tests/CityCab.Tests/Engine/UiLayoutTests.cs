/*
 * Checks the UI layout helpers by building pieces on a fresh canvas and comparing positions and
 * sizes with worked numbers in UI units. Anchors turn a screen point plus an offset into a local
 * position, the stackers place a list of pieces and return the extent they used, and text panels
 * take their width from the measured text. Anchors and panels are also checked over later frames,
 * because they must hold or follow their values there without allocating.
 */
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;
using CityCab.Engine.Tweens;
using CityCab.Engine.Ui;
using CityCab.Tests.Support;

namespace CityCab.Tests.Engine;

/// <summary>The layout the menus and the HUD are built with: anchors to the screen's edges, rows and columns, panels that grow to their text.</summary>
public sealed class UiLayoutTests
{
    private static Entity Canvas(TestWorld w) => UiBuild.Canvas(w.Runtime, "Canvas");

    // The screen is 5 units tall; 16:9 is 8.89 units wide, 4:3 6.67.
    [Theory]
    [InlineData(1280, 720, Anchor.TopLeft, 0.5f, -0.5f, -3.944f, 2.0f)]
    [InlineData(1280, 720, Anchor.Top, 0f, -0.3f, 0f, 2.2f)]
    [InlineData(1280, 720, Anchor.TopRight, -0.95f, -1.5f, 3.494f, 1.0f)]
    [InlineData(1280, 720, Anchor.Left, 1.3f, -0.1f, -3.144f, -0.1f)]
    [InlineData(1280, 720, Anchor.Centre, 0.2f, 0.3f, 0.2f, 0.3f)]
    [InlineData(1280, 720, Anchor.Right, -0.55f, -0.45f, 3.894f, -0.45f)]
    [InlineData(1280, 720, Anchor.BottomLeft, 1.2f, 1.15f, -3.244f, -1.35f)]
    [InlineData(1280, 720, Anchor.Bottom, 0f, 0.45f, 0f, -2.05f)]
    [InlineData(1280, 720, Anchor.BottomRight, -0.65f, 0.85f, 3.794f, -1.65f)]
    [InlineData(1024, 768, Anchor.TopLeft, 0.5f, -0.5f, -2.833f, 2.0f)]
    [InlineData(1024, 768, Anchor.BottomRight, -0.65f, 0.85f, 2.683f, -1.65f)]
    [InlineData(1600, 900, Anchor.Right, -0.5f, 0f, 3.944f, 0f)]
    [InlineData(2560, 1080, Anchor.Left, 0.95f, 0f, -4.976f, 0f)]
    public void An_anchored_element_keeps_its_offset_from_its_point_of_the_screen(int width, int height, Anchor to, float dx, float dy, float x, float y)
    {
        // At 1280 by 720 half the width is 2.5 * 1280 / 720 = 4.444, so TopLeft with offset (0.5,
        // -0.5) gives x = -4.444 + 0.5 = -3.944 and y = 2.5 - 0.5 = 2.0.
        using var w = new TestWorld(screen: (width, height));
        // The start at (9, 9) matches no expected result, so the anchor must replace the position
        // and not add to it.
        var e = UiBuild.Node(Canvas(w), "Piece", new Vector2(9, 9)).Anchored(to, new Vector2(dx, dy));

        Assert.Equal(x, e.Transform.LocalPosition.X, 3);
        Assert.Equal(y, e.Transform.LocalPosition.Y, 3);
        // The first checks ran before any frame, so anchoring places the piece at once; these
        // frames show that it does not drift afterwards.
        w.Frames(3);
        Assert.Equal(x, e.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void An_element_anchored_across_only_keeps_the_height_it_slides_to()
    {
        using var w = new TestWorld();
        // With horizontalOnly the anchor sets X alone and the zero in the offset's Y is ignored,
        // leaving the height at 4.
        var e = UiBuild.Node(Canvas(w), "Coins", new Vector2(0, 4f)).Anchored(Anchor.Left, new Vector2(0.95f, 0), horizontalOnly: true);
        Assert.Equal(4f, e.Transform.LocalPosition.Y);

        w.Runtime.Tweens.Start(e, TweenRequest.Move(Axes.Y, new Vector3(0, 1.9f, 0), 0.5f, space: Space.Local));
        // Runs past the half-second slide. An anchor that also wrote Y in each frame would undo
        // the tween.
        w.Seconds(1f);
        Assert.Equal(1.9f, e.Transform.LocalPosition.Y, 3);
        Assert.Equal(-w.Runtime.Ui.HalfWidth + 0.95f, e.Transform.LocalPosition.X, 3);
    }

    /// <summary>
    /// Gives the piece an explicit size, from which the stackers work out where its neighbours go.
    /// </summary>
    private static Entity Piece(Entity parent, string name, float width, float height)
        => UiBuild.Image(parent, name, Vector2.Zero, new Vector2(width, height), new SpriteFrame(name, Color.White)).Entity;

    [Theory]
    // heights, spacing, top -> centres, bottom edge
    [InlineData(new[] { 0.54f, 0.54f, 0.54f }, 0.14f, 1.0f, new[] { 0.73f, 0.05f, -0.63f }, -0.9f)]
    [InlineData(new[] { 1f, 0.5f }, 0f, 0f, new[] { -0.5f, -1.25f }, -1.5f)]
    [InlineData(new[] { 0.4f }, 0.3f, 2f, new[] { 1.8f }, 1.6f)]
    [InlineData(new float[0], 0.3f, 2f, new float[0], 2f)]
    public void A_column_stands_its_pieces_downwards_with_even_gaps(float[] heights, float spacing, float top, float[] centres, float bottom)
    {
        // In the first case the top is 1.0, so the first centre is 1.0 - 0.27 = 0.73, the next
        // 0.73 - 0.54 - 0.14 = 0.05, the last -0.63, and the bottom edge -0.63 - 0.27 = -0.9.
        using var w = new TestWorld();
        var canvas = Canvas(w);
        var items = new Entity[heights.Length];
        for (int i = 0; i < items.Length; i++) items[i] = Piece(canvas, "Row" + i, 2f, heights[i]);

        // The returned bottom edge has no gap after the last piece: one piece of 0.4 from 2 ends
        // at 1.6 whatever the spacing. With no pieces the top comes back unchanged.
        Assert.Equal(bottom, UiStacker.Column(new Vector2(0.5f, top), spacing, items), 3);
        for (int i = 0; i < items.Length; i++)
        {
            Assert.Equal(centres[i], items[i].Transform.LocalPosition.Y, 3);
            Assert.Equal(0.5f, items[i].Transform.LocalPosition.X, 3);
        }
    }

    [Theory]
    // widths, spacing, centre -> centres, row width
    [InlineData(new[] { 2.2f, 2.2f }, 0.4f, 0f, new[] { -1.3f, 1.3f }, 4.8f)]
    [InlineData(new[] { 0.62f, 0.62f, 0.62f }, 0.08f, -3.144f, new[] { -3.844f, -3.144f, -2.444f }, 2.02f)]
    [InlineData(new[] { 1f, 3f }, 0f, 1f, new[] { -0.5f, 1.5f }, 4f)]
    public void A_row_stands_its_pieces_side_by_side_centred_on_its_point(float[] widths, float spacing, float centre, float[] centres, float width)
    {
        // Widths 1 and 3 without a gap make a row of 4; centred on 1 it starts at -1, which puts
        // the centres at -0.5 and 1.5. The row is centred as a whole, not on its middle piece.
        using var w = new TestWorld();
        var canvas = Canvas(w);
        var items = new Entity[widths.Length];
        for (int i = 0; i < items.Length; i++) items[i] = Piece(canvas, "Cell" + i, widths[i], 0.5f);

        Assert.Equal(width, UiStacker.Row(new Vector2(centre, -1f), spacing, items), 3);
        for (int i = 0; i < items.Length; i++)
        {
            Assert.Equal(centres[i], items[i].Transform.LocalPosition.X, 3);
            Assert.Equal(-1f, items[i].Transform.LocalPosition.Y, 3);
        }
    }

    [Theory]
    [InlineData("il.", "MWm")]
    [InlineData("Level 1", "LEVEL 1")]
    [InlineData("0 km/h", "120 km/h")]
    [InlineData("Drive to the finish", "Drive to the finish — 180 m")]
    public void A_text_is_measured_wider_for_more_or_wider_letters_and_in_proportion_to_its_size(string narrow, string wide)
    {
        // The first pair has three characters on each side, so a width taken from the character
        // count alone would fail.
        Assert.True(UiText.Width(narrow, 0.2f) < UiText.Width(wide, 0.2f));
        Assert.Equal(UiText.Width(wide, 0.2f) * 2f, UiText.Width(wide, 0.4f), 4);
        Assert.Equal(0f, UiText.Width("", 0.3f));
    }

    [Theory]
    // text, min width, max width: the panel is the text plus its padding, within the two
    [InlineData("", 2.4f, 4.2f)]
    [InlineData("Go", 2.4f, 4.2f)]
    [InlineData("Pick up at Uptown — 40 m", 2.4f, 4.2f)]
    [InlineData("Drop off at the Central Station, then drive to the finish", 2.4f, 4.2f)]
    [InlineData("Any length", 0f, float.MaxValue)]
    public void A_text_panel_grows_to_its_text_between_its_least_and_its_greatest_width(string text, float min, float max)
    {
        using var w = new TestWorld();
        // Starts with an empty text, so the width checked below must come from the later change of
        // text.
        var label = UiBuild.TextPanel(Canvas(w), "Goal", Vector2.Zero, new Vector2(min, 0.4f), "GoalText", "", 0.2f, Color.White, Color.Black, Color.White,
            maxWidth: max, padding: 0.15f);
        // TextPanel returns the label; the panel that grows is its parent.
        var panel = label.Entity.Parent!.GetComponent<UiSprite>()!;

        label.Text = text;
        w.Frames(1);
        // The padding of 0.15 on both sides adds 0.3. An empty text needs just 0.3 and is raised
        // to the least width of 2.4.
        float expected = Math.Clamp(UiText.Width(text, 0.2f) + 0.3f, min, max);
        Assert.Equal(expected, panel.Size.X, 4);
        Assert.Equal(0.4f, panel.Size.Y);
        // The label keeps inside the panel's padding; a text past the greatest width is set smaller to fit it.
        Assert.Equal(expected - 0.3f, label.Size.X, 4);
        Assert.True(label.FitWidth);
    }

    [Fact]
    public void Steady_anchors_and_text_panels_allocate_nothing_a_frame()
    {
        using var w = new TestWorld();
        var canvas = Canvas(w);
        var label = UiBuild.TextPanel(canvas, "Goal", Vector2.Zero, new Vector2(2f, 0.4f), "GoalText", "Pick up at Uptown", 0.2f, Color.White, Color.Black, Color.White);
        label.Entity.Parent!.Anchored(Anchor.Top, new Vector2(0, -1.1f));
        var components = new List<Component>();
        canvas.GetComponentsInChildren(components);
        // Lets first-time work, such as measuring the text, finish before the count starts.
        w.Frames(5);

        // Calls the components directly instead of stepping the world, so allocations elsewhere in
        // a frame do not count. The list was filled beforehand for the same reason.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 60; frame++)
            foreach (var c in components) c.OnLateFrame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
