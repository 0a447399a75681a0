/*
 * Boots the game and taps from the library to the import screen, checking both the state and the
 * visible text. The import heading is checked to be absent first, so finding it later shows that
 * the screen changed.
 */
using Tessera.App.Shell;
using Tessera.Tests.Support;

namespace Tessera.Tests.Scenarios;

public class BootScenarioTests
{
    [Fact]
    public void The_game_boots_to_the_library_and_a_tap_reaches_another_screen()
    {
        using var host = AppHost.Boot();
        Assert.Equal(EGameState.MenuState, GameState.Instance!.CurrentState);
        Assert.Contains("LIBRARY", AppHost.VisibleTexts(host));
        Assert.DoesNotContain("New painting from a photo", AppHost.VisibleTexts(host));
        host.Tap(AppHost.FindButton(host, "IMPORT").Node);
        AppHost.Settle(host);
        Assert.Equal(EGameState.ImportState, GameState.Instance.CurrentState);
        Assert.Contains("New painting from a photo", AppHost.VisibleTexts(host));
    }
}
