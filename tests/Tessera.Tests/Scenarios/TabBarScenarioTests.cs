/*
 * Boots the game, walks through the three tab buttons and samples the tab bar's alpha after every
 * frame, then opens a painting to see the bar go. The walk must end on the library, because the
 * painting is opened from there.
 */
using Tessera.App.Shell;
using Tessera.Platform.Hosting;

namespace Tessera.Tests.Scenarios;

public class TabBarScenarioTests
{
    [Fact]
    public void The_tab_bar_stays_fully_shown_between_root_screens_and_fades_only_for_a_painting()
    {
        using var host = AppHost.Boot();
        var popups = PopupManager.Instance!;
        var hud = popups.m_HudGroup!;
        var tabs = hud.Node.GetComponent<Hud>()!;
        // The lowest alpha the bar shows over the frames of one step of the walk, or -1 when it was hidden.
        float Lowest(Action act, int frames)
        {
            // The action runs before the first frame is sampled, so a dip that starts with the tap
            // is seen.
            act();
            var lowest = 1f;
            for (var i = 0; i < frames; i++)
            {
                host.Step();
                lowest = Math.Min(lowest, hud.Node.ActiveInHierarchy ? hud.Alpha : -1);
            }
            return lowest;
        }

        var walk = new[]
        {
            Lowest(() => host.Tap(tabs.m_MyArtworkButton!.Node), 40),
            Lowest(() => host.Tap(tabs.m_ImportButton!.Node), 40),
            Lowest(() => host.Tap(tabs.m_LibraryButton!.Node), 40),
        };
        // Exact ones mean that none of the 40 frames after each tap showed a faded or hidden bar.
        Assert.Equal([1f, 1f, 1f], walk);
        Assert.Equal(EGameState.MenuState, GameState.Instance!.CurrentState);

        AppHost.OpenPainting(host, 1);
        Assert.False(hud.Node.ActiveInHierarchy && hud.Alpha > 0);
    }
}
