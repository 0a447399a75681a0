/*
 * Assembles the library screen from nodes and components: a scrolling area for the category rows,
 * and a bar with title, game name and sound switch. Build creates the widgets, hands them to a
 * MainMenuState and then has it fill the area, so rows for categories already loaded exist when
 * Build returns. BuildHeader lays out the bar and has BuildSoundToggle add the switch at its right
 * end.
 */
using System.Numerics;
using Tessera.App.Scenes;
using Tessera.App.Services;
using Tessera.App.Shell;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Scenes;
using Tessera.Platform.UI;

namespace Tessera.App.Library;

/// <summary>Builds the library screen (<see cref="MainMenuState"/>).</summary>
public static class MainMenuStateSetup
{
    /// <summary>The library: category rows of thumbnails under the title bar with the game's name and the sound switch.</summary>
    public static MainMenuState Build(Node screens, Template thumbnail)
    {
        var panel = Ui.ScreenPanel(screens, "MenuState");
        var rows = Templates.ScrollArea(panel, Theme.TitleBarHeight, Theme.TabBarHeight, grid: false, out _);
        BuildHeader(Ui.Bar(panel));
        var state = panel.AddComponent<MainMenuState>();
        state.m_StateEffect = EStateEffect.TweenAlpha;
        state.m_Grid = rows;
        state.m_CategoryItemTemplate = Templates.CategoryItem(thumbnail);
        // The grid and the template must be set by now: BuildRows marks itself done before they
        // are checked, so a call without them makes no rows and a repeated call returns at once.
        state.BuildRows();
        return state;
    }

    /// <summary>The library's title: the tab header with its icon and the cycling game name beside it.</summary>
    private static HudComponent BuildHeader(Node bar)
    {
        var headerNode = Ui.Fill(bar, "Header");
        var group = headerNode.AddComponent<CanvasGroup>();
        var iconNode = Ui.At(headerNode, "Icon", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(28, 0), new Vector2(56, 56));
        var icon = iconNode.AddComponent<Image>();
        icon.RaycastTarget = false;
        var text = Ui.Text(Ui.Fill(headerNode, "Title", 100, 0, 350, 0), "LIBRARY", Theme.TitleSize, Theme.Text, TextAlign.MiddleLeft, FontStyle.Bold);
        // The sound switch takes 20 + 76 = 96 units at the right end, so an offset of 112 leaves a
        // gap of 16.
        var brand = Ui.Text(Ui.At(headerNode, "Brand", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-112, 0), new Vector2(240, 60)),
            "Tessera", 40, Theme.Accent, TextAlign.MiddleRight, FontStyle.Bold);
        var cycle = brand.Node.AddComponent<TextColorChanger>();
        cycle.m_ColorList.AddRange(Theme.BrandColors);
        cycle.m_Interval = 0.6f;
        BuildSoundToggle(headerNode);
        var header = headerNode.AddComponent<HudComponent>();
        header.m_Group = group;
        header.m_Image = icon;
        header.m_Text = text;
        header.m_LibraryTexture = Icons.Library(Theme.Accent);
        header.m_MyArtworkTexture = Icons.Heart(Theme.Accent);
        header.m_ImportTexture = Icons.Camera(Theme.Accent);
        // Comes after the image, text and textures are assigned, so that they are in place when
        // the state is applied.
        header.SetState(HudComponentState.Library, false);
        iconNode.Size = new Vector2(56, 56);
        return header;
    }

    /// <summary>The sound switch at the right end of the library's title bar.</summary>
    private static void BuildSoundToggle(Node bar)
    {
        var node = Ui.At(bar, "Sound", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(76, 76));
        // A radius of 38 is half the 76-unit side, which makes the button round.
        var button = Ui.Button(node, "", Theme.SurfaceAlt, Theme.Text, radius: 38);
        var icon = Ui.Fill(node, "Icon", 12, 12, 12, 12).AddComponent<Image>();
        // The icon lies over the button, so it must let taps through.
        icon.RaycastTarget = false;
        var toggle = node.AddComponent<SoundToggle>();
        toggle.m_Button = button;
        toggle.m_Icon = icon;
        toggle.m_OnTexture = Icons.Speaker(Theme.Text, on: true);
        toggle.m_OffTexture = Icons.Speaker(Theme.TextMuted, on: false);
    }
}
