/*
 * Builds the widget trees of the camera and verify screens in code. Each build method makes a
 * panel, adds the widgets to it, then puts the state component on the same panel, hands it the
 * widgets through its fields and returns it. Both screens take their title bar, picture frame and
 * grid slider from the same private helpers; the verify screen passes its own size and offset and
 * adds a row of color counts. Nothing is kept between calls, so the returned state and the
 * components on the nodes hold the only references to the widgets.
 */
using System.Numerics;
using Tessera.App.Content;
using Tessera.App.Import;
using Tessera.App.Shell;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Scenes;
using Tessera.Platform.UI;

namespace Tessera.App.Scenes;

/// <summary>Builds the photo screens: the camera and the verify screen.</summary>
public static class ImportSceneSetup
{
    private const float PreviewSide = 620;
    /// <summary>
    /// The Top constants are distances down from the panel's upper edge, each built on the one
    /// before, and are negated when used as positions because y grows upward. Changing one moves
    /// everything below it.
    /// </summary>
    private const float PreviewTop = Theme.TitleBarHeight + 40;
    private const float SliderTop = PreviewTop + PreviewSide + 40;
    // The verify screen also holds the color count, so its preview is a little smaller.
    private const float VerifyPreviewSide = 540;
    /// <summary>
    /// With a 540 preview and a gap of 16 the slider starts at PreviewTop + 556, against PreviewTop
    /// + 660 on the camera screen; the 104 gained make room for the color row.
    /// </summary>
    private const float VerifySliderTop = PreviewTop + VerifyPreviewSide + 16;
    /// <summary>
    /// The slider block takes 132 from its top (strip offset 60 plus height 72), so 136 leaves a
    /// gap of 4 before the color caption.
    /// </summary>
    private const float ColorsTop = VerifySliderTop + 136;

    /// <summary>The camera screen: live preview, grid slider, and the Switch, Take picture and Photo album buttons.</summary>
    public static BaseState BuildCamera(Node screens)
    {
        var panel = Ui.ScreenPanel(screens, nameof(EGameState.CameraState));
        var close = TitleBarWithClose(panel, "CAMERA");
        var image = Preview(panel);
        var slider = ResolutionSlider(panel);

        var take = RoundButton(panel, "TakePicture", 0, 180, Theme.Accent);
        // An inset of 12 on each side leaves 180 - 24 = 156, and half of that as corner radius
        // turns the outline into a circle.
        var ring = Ui.Fill(take.Node, "Ring", 12, 12, 12, 12);
        var ringImage = Ui.Rect(ring, Theme.Surface, (180 - 24) / 2f);
        ringImage.OutlineWidth = 6;
        // The ring lies over the button, so it must not catch the presses meant for it.
        ringImage.RaycastTarget = false;
        var switchButton = RoundButton(panel, "Switch", -230, 124, Theme.Surface);
        Caption(switchButton.Node, "Switch");
        var album = RoundButton(panel, "PhotoAlbum", 230, 124, Theme.Surface);
        Caption(album.Node, "Album");
        Ui.Text(Ui.At(panel, "Hint", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(680, 40)),
            "Or drop a picture on the window", Theme.SmallSize, Theme.TextMuted);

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

    /// <summary>The verify screen: the painting as it will look at the chosen grid and colors, the grid slider, the color count, and Retake and Use.</summary>
    public static BaseState BuildVerify(Node screens)
    {
        var panel = Ui.ScreenPanel(screens, nameof(EGameState.VerifyImageStage));
        var close = TitleBarWithClose(panel, "NEW PAINTING");
        var image = Preview(panel, VerifyPreviewSide);
        var slider = ResolutionSlider(panel, VerifySliderTop);
        var colors = ColorCountRow(panel, ColorsTop);
        // The color buttons end at ColorsTop + 56 + 72 = ColorsTop + 128, so the hint begins 12
        // below them.
        Ui.Text(Ui.At(panel, "Hint", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -(ColorsTop + 140)), new Vector2(640, 44)),
            "More cells and colors: more detail, more to paint", Theme.SmallSize, Theme.TextMuted);

        // Centres at -165 and 165 with a width of 290 leave 40 between the two buttons; widen one
        // and the offsets must change too.
        var retakeNode = Ui.At(panel, "Retake", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-165, 90), new Vector2(290, 110));
        var retake = Ui.Button(retakeNode, "Retake", Theme.SurfaceAlt, Theme.Text);
        var useNode = Ui.At(panel, "Use", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(165, 90), new Vector2(290, 110));
        var use = Ui.Button(useNode, "Use", Theme.Accent, Theme.Surface);

        var state = panel.AddComponent<VerifyImageState>();
        state.m_StateEffect = EStateEffect.RightToLeft;
        state.m_CloseButton = close;
        state.m_Image = image;
        state.m_Slider = slider;
        state.m_ColorCountPicker = colors;
        state.m_RetakeButton = retake;
        state.m_UseButton = use;
        return state;
    }

    private static Button TitleBarWithClose(Node panel, string title)
    {
        // Leaving out the back control keeps the left end free for Close.
        Ui.TitleBar(panel, title, out _, withBack: false);
        return Ui.CloseButton(panel, atRight: false);
    }

    /// <summary>A dark square frame holding the picture, drawn with hard-edged cells.</summary>
    private static Image Preview(Node panel, float side = PreviewSide)
    {
        // Anchor and pivot both sit at the top centre, so a smaller side shortens the frame from
        // below and its upper edge stays at PreviewTop.
        var frame = Ui.At(panel, "Preview", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -PreviewTop), new Vector2(side, side));
        Ui.Rect(frame, Theme.Text, 28).RaycastTarget = false;
        Ui.Text(Ui.Fill(frame, "Waiting", 40, 40, 40, 40), "Waiting for the camera...", Theme.BodySize, Theme.TextMuted);
        var image = Ui.Fill(frame, "Image", 14, 14, 14, 14).AddComponent<Image>();
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        frame.AddComponent<PreviewFrame>().m_Image = image;
        return image;
    }

    /// <summary>The grid slider from the smallest to the largest grid, tinted easy to hard, with its "N × N" caption.</summary>
    private static Slider ResolutionSlider(Node panel, float top = SliderTop)
    {
        var captions = Ui.At(panel, "SliderCaptions", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(580, 50));
        Ui.Text(Ui.Fill(captions, "Label"), "Cells", Theme.BodySize, Theme.TextMuted, TextAlign.MiddleLeft, FontStyle.Bold);
        var size = Ui.Text(Ui.Fill(captions, "Size"), "", Theme.BodySize, Theme.Text, TextAlign.MiddleRight, FontStyle.Bold);

        // The strip starts 60 below the given top, under the 50 high caption row.
        var node = Ui.At(panel, "Slider", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -(top + 60)), new Vector2(580, 72));
        Ui.Rect(node, Color.Clear); // the whole strip takes presses, not just the thin track
        // Insets of 28 above and below cut the 72 high strip to a 16 thick track, which a radius
        // of 8 gives round ends. The fill area uses the same insets so that the two line up.
        var track = Ui.Fill(node, "Track", 0, 28, 0, 28);
        Ui.Rect(track, Theme.Divider, 8);
        var fillArea = Ui.Fill(node, "FillArea", 0, 28, 0, 28);
        var fill = Ui.Fill(fillArea, "Fill");
        var fillImage = Ui.Rect(fill, DataManager.EasyColor, 8);
        var handleArea = Ui.Fill(node, "HandleArea");
        var handle = Ui.At(handleArea, "Handle", new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 60));
        var handleImage = Ui.Rect(handle, DataManager.EasyColor, 30);
        var dot = Ui.At(handle, "Dot", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(26, 26));
        Ui.Rect(dot, Theme.Surface, 13);

        var slider = node.AddComponent<Slider>();
        slider.Fill = fill;
        slider.Handle = handle;
        // The limits come from DataManager, so both screens offer the same range of grids.
        slider.MinValue = DataManager.MinResolution;
        slider.MaxValue = DataManager.MaxResolution;
        var tint = node.AddComponent<SliderColor>();
        tint.m_Slider = slider;
        tint.m_FillAreaImage = fillImage;
        tint.m_HandleImage = handleImage;
        var label = node.AddComponent<GridSizeLabel>();
        label.m_Slider = slider;
        label.m_Text = size;
        return slider;
    }

    /// <summary>The "Colors" caption over one button for each color count, side by side.</summary>
    private static ColorCountPicker ColorCountRow(Node panel, float top)
    {
        const float width = 580, gap = 10, height = 72;
        var captions = Ui.At(panel, "ColorsCaption", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(width, 50));
        Ui.Text(Ui.Fill(captions, "Label"), "Colors", Theme.BodySize, Theme.TextMuted, TextAlign.MiddleLeft, FontStyle.Bold);
        var row = Ui.At(panel, "Colors", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -(top + 56)), new Vector2(width, height));
        var counts = PhotoPainting.ColorCounts.ToArray();
        // Shares the width left after the gaps: four counts would give (580 - 30) / 4 = 137.5
        // each. The counts are read at build time, so a longer list only narrows the buttons.
        var side = (width - gap * (counts.Length - 1)) / counts.Length;
        var buttons = new Button[counts.Length];
        var labels = new Label[counts.Length];
        for (var i = 0; i < counts.Length; i++)
        {
            var text = PhotoPainting.Describe(counts[i]);
            // Steps of side + gap from the left edge put the last button's right edge exactly at
            // the row's width.
            var node = Ui.At(row, text, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(i * (side + gap), 0), new Vector2(side, height));
            // The button's own text stays empty; the caption is a separate label, so the picker
            // can be given it to recolor.
            buttons[i] = Ui.Button(node, "", Theme.SurfaceAlt, Theme.Text, Theme.BodySize, height / 2);
            labels[i] = Ui.TextChild(node, "Caption", text, Theme.BodySize, Theme.Text, TextAlign.MiddleCenter, FontStyle.Bold);
        }
        var picker = row.AddComponent<ColorCountPicker>();
        // The three arrays run in parallel: index i is the same choice in each, so they must keep
        // one length and order.
        picker.m_Buttons = buttons;
        picker.m_Captions = labels;
        picker.m_Counts = counts;
        picker.m_OnColor = Theme.Text;
        picker.m_OnTextColor = Theme.Surface;
        // The off colors match those the buttons and captions were built with, and the on colors
        // must contrast with each other in the same way.
        picker.m_OffColor = Theme.SurfaceAlt;
        picker.m_OffTextColor = Theme.Text;
        return picker;
    }

    /// <summary>
    /// The pivot is the button's centre, 210 above the panel's bottom, so buttons of different
    /// sizes line up on one axis. Half the side as radius makes them round.
    /// </summary>
    private static Button RoundButton(Node panel, string name, float x, float side, Color color)
    {
        var node = Ui.At(panel, name, new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), new Vector2(x, 210), new Vector2(side, side));
        var button = Ui.Button(node, "", color, Theme.Text, Theme.BodySize, side / 2);
        // The test is on the color's value: a button in the surface color gets a thin outline,
        // which lets presses through, and others get none.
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
