/*
 * Checks the fill tool against the player's credit, using the button's status, the screen's active
 * effect and the button's running tweens as evidence. Credit is granted for exactly two fills and
 * a little over, then two fills are made in turn. The first must leave the tool armed, the second
 * must drop it.
 */
using Tessera.App.Coloring;
using Tessera.App.Services;

namespace Tessera.Tests.Scenarios;

public class ToolScenarioTests
{
    [Fact]
    public void A_selected_fill_keeps_pulsing_while_the_credit_still_pays_for_it_and_drops_when_it_does_not()
    {
        using var host = AppHost.Boot();
        var (screen, item) = AppHost.OpenPainting(host, 1);
        var fill = host.Runtime.FindObjectsOfType<EffectBtn>().Single(b => b._effect == ESpecialEffect.FillColor);
        bool Pulsing() => host.Runtime.Tweens.Of(fill.Node).Any();
        var matrix = item.PaintingItemData.Matrix!;
        int width = screen._width;
        // Cells of two different numbers, so that each fill has something left to paint.
        var first = Array.FindIndex(matrix, n => n != 0);
        // A fill of the first number would leave nothing to paint there, so the second tap needs a
        // cell with another number.
        var second = Array.FindIndex(matrix, n => n != 0 && n != matrix[first]);
        // With a cost of C the credit runs 2C + 10, C + 10, 10: enough after the first fill, too
        // little after the second, provided C is above 10.
        GameManager.Instance.addCredit(2 * PaintingState.BUCKET_REQUIREMENT_CREDIT + 10);
        screen.toolEnableCheck();
        host.Tap(fill.Node);
        host.Step(5);
        Assert.Equal(EEffectStatus.Selected, fill.Status);

        // The flat matrix index becomes column (remainder) and row (quotient) before it is turned
        // into a tap point.
        var (x, y) = AppHost.CellPoint(screen, first % width, first / width);
        host.Tap(x, y);
        host.Step(10);

        // Paid for once, still enough for another: the credit change leaves the button selected and pulsing.
        Assert.Equal(PaintingState.BUCKET_REQUIREMENT_CREDIT + 10, GameManager.Instance.credit);
        Assert.Equal((EEffectStatus.Selected, ESpecialEffect.FillColor), (fill.Status, screen._specialEffect));
        Assert.True(Pulsing());

        (x, y) = AppHost.CellPoint(screen, second % width, second / width);
        host.Tap(x, y);
        host.Step(10);

        Assert.Equal(10, GameManager.Instance.credit);
        Assert.Equal((EEffectStatus.Unusable, ESpecialEffect.None), (fill.Status, screen._specialEffect));
        Assert.False(Pulsing());
    }
}
