using System.Numerics;
using Tessera.App.Scenes;
using Tessera.App.Shell;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Scenes;
using Tessera.Platform.UI;

namespace Tessera.App.Library;

/// <summary>Builds the category screen (<see cref="CategoryState"/>).</summary>
public static class CategoryStateSetup
{
    /// <summary>One category's full list: a thumbnail grid under a title bar with Back.</summary>
    public static CategoryState Build(Node screens)
    {
        var panel = Ui.ScreenPanel(screens, "CategoryState");
        var grid = Templates.ScrollArea(panel, Theme.TitleBarHeight, Theme.TabBarHeight, grid: true, out var scroll);
        var title = Ui.TitleBar(panel, "", out var back, withBack: true);
        var state = panel.AddComponent<CategoryState>();
        state.m_StateEffect = EStateEffect.RightToLeft;
        state.m_Grid = grid;
        state.m_TitleText = title;
        state.m_BackButton = back;
        state.m_Scroll = scroll;
        return state;
    }
}
