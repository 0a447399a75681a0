using Tessera.App.Coloring;
using Tessera.App.Shell;
using Tessera.Tests.Support;

namespace Tessera.Tests.Scenarios;

/// <summary>Opening paintings one after another on the whole game on the headless host.</summary>
public sealed class OpeningScenarioTests
{
    [Fact]
    public void A_painting_opened_after_another_is_built_only_once_its_own_layers_are()
    {
        using var host = AppHost.Boot();
        AppHost.OpenPainting(host, 9); // 16 x 16
        AppHost.LeavePainting(host);

        host.Tap(AppHost.Thumbnail(10).Node); // 48 x 48, with a palette of 20 colors that takes frames to lay out
        var screen = (PaintingState)GameState.Instance!.GetStateObject(EGameState.PaintingState)!;
        Assert.True(host.StepUntil(() => GameState.Instance.CurrentState == EGameState.PaintingState && screen.IsBuilt, 400), "the painting was not built");

        // The first frame that says so already has the new painting's layers, counts and cells.
        Assert.Equal(10, screen.CurrentItem!.PaintingItemData.ID);
        Assert.NotNull(screen._drawBgTexture);
        Assert.Equal((48, 48), (screen._drawBgTexture.Width, screen._drawBgTexture.Height));
        Assert.Equal(48 * 48, screen._paintingMatrix.Length);
        Assert.True(screen.IsPlayable);
    }
}
