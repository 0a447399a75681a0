/*
 * Builds the node tree of the import screen in code and returns its ImportState with the
 * references filled in. The panel holds the scrolling grid, title bar, camera button and empty
 * hint; the thumbnail template is passed through for ImportState to spawn from.
 */
using System.Numerics;
using Tessera.App.Scenes;
using Tessera.App.Shell;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Scenes;
using Tessera.Platform.UI;

namespace Tessera.App.Import;

/// <summary>Builds the import screen (<see cref="ImportState"/>).</summary>
public static class ImportStateSetup
{
    /// <summary>The import screen: the camera button above the grid of paintings made from photos.</summary>
    public static ImportState Build(Node screens, Template thumbnail)
    {
        var panel = Ui.ScreenPanel(screens, "ImportState");
        // Holds the 24 gap, the 124 high button and 22 of space before the grid.
        const float cameraArea = 170;
        var grid = Templates.ScrollArea(panel, Theme.TitleBarHeight + cameraArea, Theme.TabBarHeight, grid: true, out _);
        Ui.TitleBar(panel, "IMPORT", out _, withBack: false);
        var cameraNode = Ui.At(panel, "Camera", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -Theme.TitleBarHeight - 24), new Vector2(0, 124));
        // Anchored to both sides, the button is as wide as the panel less 48, which is 24 at each
        // edge.
        cameraNode.AnchorMin = new Vector2(0, 1);
        cameraNode.AnchorMax = new Vector2(1, 1);
        cameraNode.SizeDelta = new Vector2(-48, 124);
        var camera = Ui.Button(cameraNode, "", Theme.Accent, Theme.Surface, Theme.BodySize, 30);
        var icon = Ui.At(cameraNode, "Icon", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(36, 0), new Vector2(72, 72)).AddComponent<Image>();
        icon.Texture = Icons.Camera(Theme.Surface);
        // The icon lies over the button and must not catch its clicks.
        icon.RaycastTarget = false;
        Ui.Text(Ui.Fill(cameraNode, "Caption", 130, 0, 24, 0), "New painting from a photo", Theme.BodySize, Theme.Surface, TextAlign.MiddleLeft, FontStyle.Bold);
        var state = panel.AddComponent<ImportState>();
        state.m_StateEffect = EStateEffect.TweenAlpha;
        // ImportState.Awake reads the grid, button and template, so they must be set before it
        // runs.
        state.m_Grid = grid;
        state.m_CameraButton = camera;
        state.m_PaintingItemTemplate = thumbnail;
        state.m_EmptyHint = Templates.EmptyHint(panel, "Your photo paintings show up here.\nHold one to delete it.");
        return state;
    }
}
