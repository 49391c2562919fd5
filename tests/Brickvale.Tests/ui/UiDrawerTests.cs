/*
 * Checks that drawing the UI sets its text measuring to the renderer in use: drawing again with
 * the same renderer keeps the same delegate instance, and drawing with another one replaces it.
 */
using Brickvale.Platform.Rendering;
using Brickvale.Platform.UI;

namespace Brickvale.Tests.UI;

public class UiDrawerTests
{
    [Fact]
    public void The_ui_measures_with_the_renderer_it_draws_with_and_keeps_one_delegate_for_it()
    {
        var ui = new UiFixture();
        var system = UiSystem.Of(ui.Game);
        var first = new RecordingRenderer();
        UiDrawer.Draw(ui.Game, first);
        var measure = system.MeasureText;
        Assert.Same(first, measure.Target);
        UiDrawer.Draw(ui.Game, first);
        Assert.Same(measure, system.MeasureText);

        var second = new RecordingRenderer();
        UiDrawer.Draw(ui.Game, second);
        Assert.Same(second, system.MeasureText.Target);
    }
}
