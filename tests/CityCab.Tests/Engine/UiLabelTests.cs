/*
 * Checks that a label caches the number it shows, yet notices when its text was changed by other
 * means.
 */
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Ui;
using CityCab.Tests.Support;

namespace CityCab.Tests.Engine;

public sealed class UiLabelTests
{
    [Fact]
    public void A_number_rebuilds_the_text_only_when_it_changes_and_a_text_set_in_between_is_replaced()
    {
        using var world = new TestWorld();
        var label = new Entity(world.Runtime, "Label").AddComponent<UiLabel>();

        label.SetNumber(1200);
        var shown = label.Text;
        label.SetNumber(1200);
        // Assert.Same compares references, so an equal but newly built string would fail here.
        Assert.Same(shown, label.Text);

        label.SetNumber(-5);
        Assert.Equal("-5", label.Text);

        label.Text = "FREE RIDE";
        // The number equals the last one set, so a cache comparing numbers alone would leave FREE
        // RIDE standing.
        label.SetNumber(-5);
        Assert.Equal("-5", label.Text);

        label.SetNumbers("{0:00}:{1:00}", 1, 15);
        Assert.Equal("01:15", label.Text);
        label.SetNumber(1);
        Assert.Equal("1", label.Text);
    }
}
