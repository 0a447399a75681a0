using System.Numerics;
using Tessera.App.Scenes;
using Tessera.App.Shell;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Scenes;
using Tessera.Platform.UI;

namespace Tessera.App.Library;

/// <summary>Builds the My Artwork screen (<see cref="MyArtworkState"/>).</summary>
public static class MyArtworkStateSetup
{
    /// <summary>My Artwork: the grid of started paintings, with a hint while there are none.</summary>
    public static MyArtworkState Build(Node screens)
    {
        var panel = Ui.ScreenPanel(screens, "MyArtworkState");
        var grid = Templates.ScrollArea(panel, Theme.TitleBarHeight, Theme.TabBarHeight, grid: true, out _);
        Ui.TitleBar(panel, "MY ARTWORK", out _, withBack: false);
        var state = panel.AddComponent<MyArtworkState>();
        state.m_StateEffect = EStateEffect.TweenAlpha;
        state.m_Grid = grid;
        state.m_EmptyHint = Templates.EmptyHint(panel, "Paintings you start show up here.\nPick one in the library to begin.");
        return state;
    }
}
