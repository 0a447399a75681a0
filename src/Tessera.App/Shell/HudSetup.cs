/*
 * Builds the tab bar's nodes in code and wires them into a Hud component. Build makes the strip
 * and its divider, adds Footer and Hud, then calls the local Tab function once per tab and stores
 * the returned parts in Hud's fields. The CanvasGroup on the bar is handed back so the caller can
 * fade the whole bar.
 */
using System.Numerics;
using Tessera.App.Scenes;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Scenes;
using Tessera.Platform.UI;

namespace Tessera.App.Shell;

/// <summary>Builds the tab bar (<see cref="Hud"/>).</summary>
public static class HudSetup
{
    /// <summary>The tab bar at the bottom of the canvas: Library, My Artwork and Import; returns its group.</summary>
    public static CanvasGroup Build(Node canvas)
    {
        var bar = Ui.At(canvas, "Hud", new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, Theme.TabBarHeight));
        // Anchors at x 0 and 1 stretch the bar across the canvas, so the size's x of 0 means no
        // extra width and only the height is fixed.
        bar.AnchorMin = new Vector2(0, 0);
        bar.AnchorMax = new Vector2(1, 0);
        bar.SizeDelta = new Vector2(0, Theme.TabBarHeight);
        var group = bar.AddComponent<CanvasGroup>();
        Ui.Rect(bar, Theme.Surface);
        var line = Ui.At(bar, "Divider", new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 2));
        line.AnchorMin = new Vector2(0, 1);
        line.AnchorMax = new Vector2(1, 1);
        line.SizeDelta = new Vector2(0, 2);
        Ui.Rect(line, Theme.Divider);
        bar.AddComponent<Footer>();
        var hud = bar.AddComponent<Hud>();
        hud.m_NormalColor = Theme.Surface;
        hud.m_HighlightColor = Theme.AccentSoft;
        (Button, Image, Label) Tab(int index, string name, string caption, Tessera.Platform.Imaging.Texture2D icon)
        {
            // Each tab fills a third of the bar through its anchors: index 1 spans 1/3 to 2/3. The
            // float divisor matters, as integer division would give 0 for each left edge. Another
            // tab needs the divisor changed in both places.
            var tab = new Node(name, bar)
            {
                AnchorMin = new Vector2(index / 3f, 0),
                AnchorMax = new Vector2((index + 1) / 3f, 1),
                SizeDelta = Vector2.Zero,
            };
            var bg = Ui.Rect(Ui.Fill(tab, "Background", 10, 10, 10, 12), Theme.Surface, 24);
            var button = tab.AddComponent<Button>();
            // The button's target graphic is the inset background, the same image that is returned
            // for Hud to keep.
            button.TargetGraphic = bg;
            var iconImage = Ui.At(tab, "Icon", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(52, 52)).AddComponent<Image>();
            iconImage.Texture = icon;
            // The icon lies over the background, so it is kept out of raycasts and does not take
            // the press itself.
            iconImage.RaycastTarget = false;
            var label = Ui.Text(Ui.At(tab, "Label", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(220, 34)),
                caption, Theme.SmallSize, Theme.Text, TextAlign.MiddleCenter, FontStyle.Bold);
            return (button, bg, label);
        }
        (hud.m_LibraryButton, hud.m_LibraryBgImage, hud.m_LibraryText) = Tab(0, "LibraryTab", "LIBRARY", Icons.Library(Theme.Text));
        (hud.m_MyArtworkButton, hud.m_MyArtworkBgImage, _) = Tab(1, "MyArtworkTab", "MY ARTWORK", Icons.Heart(Theme.Text));
        (hud.m_ImportButton, hud.m_ImportBgImage, _) = Tab(2, "ImportTab", "IMPORT", Icons.Camera(Theme.Text));
        return group;
    }
}
