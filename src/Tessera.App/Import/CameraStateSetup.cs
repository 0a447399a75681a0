/*
 * Lays out the camera screen as a node tree and wires it to its behaviour. Build creates the
 * controls first, then adds the CameraState component and stores the controls in its fields; the
 * click and slider handlers are attached by CameraState.Awake, not here. The round buttons share
 * one helper, which keeps them on one line near the bottom of the panel.
 */
using System.Numerics;
using Tessera.App.Scenes;
using Tessera.App.Shell;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Scenes;
using Tessera.Platform.UI;

namespace Tessera.App.Import;

/// <summary>Builds the camera screen (<see cref="CameraState"/>).</summary>
public static class CameraStateSetup
{
    /// <summary>The camera screen: live preview, grid slider, and the Switch, Take picture and Photo album buttons.</summary>
    public static CameraState Build(Node screens)
    {
        var panel = Ui.ScreenPanel(screens, nameof(EGameState.CameraState));
        var close = PhotoTemplates.TitleBarWithClose(panel, "CAMERA");
        var image = PhotoTemplates.Preview(panel);
        var slider = PhotoTemplates.ResolutionSlider(panel);

        var take = RoundButton(panel, "TakePicture", 0, 180, Theme.Accent);
        // An inset of 12 on each side leaves 180 - 24 = 156, so a radius of 78 keeps the ring a
        // circle. Change the button's side and both numbers must follow.
        var ring = Ui.Fill(take.Node, "Ring", 12, 12, 12, 12);
        var ringImage = Ui.Rect(ring, Theme.Surface, (180 - 24) / 2f);
        ringImage.OutlineWidth = 6;
        // The ring lies over the button, so it must not catch the taps meant for it.
        ringImage.RaycastTarget = false;
        var switchButton = RoundButton(panel, "Switch", -230, 124, Theme.Surface);
        Caption(switchButton.Node, "Switch");
        var album = RoundButton(panel, "PhotoAlbum", 230, 124, Theme.Surface);
        Caption(album.Node, "Album");
        Ui.Text(Ui.At(panel, "Hint", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(680, 40)),
            "Or drop a picture on the window", Theme.SmallSize, Theme.TextMuted);

        // Awake skips any control that is still null, so these fields must be set before it runs.
        // The photo picker and camera feed stay unset here; Awake takes them from the runtime
        // services.
        var state = panel.AddComponent<CameraState>();
        state.m_StateEffect = EStateEffect.BottomToTop;
        state.m_CloseButton = close;
        state.m_Image = image;
        state.m_Slider = slider;
        state.m_SwitchButton = switchButton;
        state.m_TakePictureButton = take;
        state.m_PhotoAlbumButton = album;
        return state;
    }

    /// <summary>
    /// A corner radius of half the side makes the square node a circle, for example 62 for a side
    /// of 124.
    /// </summary>
    private static Button RoundButton(Node panel, string name, float x, float side, Color color)
    {
        var node = Ui.At(panel, name, new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), new Vector2(x, 210), new Vector2(side, side));
        var button = Ui.Button(node, "", color, Theme.Text, Theme.BodySize, side / 2);
        // Only surface-coloured buttons get an outline; the accent one gets its ring from Build.
        if (color == Theme.Surface)
        {
            var edge = Ui.Fill(node, "Edge");
            var edgeImage = Ui.Rect(edge, Theme.Divider, side / 2);
            edgeImage.OutlineWidth = 4;
            edgeImage.RaycastTarget = false;
        }
        return button;
    }

    private static void Caption(Node button, string text) =>
        Ui.TextChild(button, "Caption", text, Theme.SmallSize, Theme.Text, TextAlign.MiddleCenter, FontStyle.Bold);
}
