using System.Numerics;
using Tessera.App.Content;
using Tessera.App.Import;
using Tessera.App.Shell;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Scenes;
using Tessera.Platform.UI;

namespace Tessera.App.Scenes;

/// <summary>The pieces the camera and the verify screen share: title bar with Close, the picture frame and the grid slider.</summary>
public static class PhotoTemplates
{
    internal const float PreviewSide = 620;
    internal const float PreviewTop = Theme.TitleBarHeight + 40;
    internal const float SliderTop = PreviewTop + PreviewSide + 40;

    /// <summary>The title bar with Close at its left end.</summary>
    public static Button TitleBarWithClose(Node panel, string title)
    {
        Ui.TitleBar(panel, title, out _, withBack: false);
        return Ui.CloseButton(panel, atRight: false);
    }

    /// <summary>A dark square frame holding the picture, drawn with hard-edged cells.</summary>
    public static Image Preview(Node panel, float side = PreviewSide)
    {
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
    public static Slider ResolutionSlider(Node panel, float top = SliderTop)
    {
        var captions = Ui.At(panel, "SliderCaptions", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(580, 50));
        Ui.Text(Ui.Fill(captions, "Label"), "Cells", Theme.BodySize, Theme.TextMuted, TextAlign.MiddleLeft, FontStyle.Bold);
        var size = Ui.Text(Ui.Fill(captions, "Size"), "", Theme.BodySize, Theme.Text, TextAlign.MiddleRight, FontStyle.Bold);

        var node = Ui.At(panel, "Slider", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -(top + 60)), new Vector2(580, 72));
        Ui.Rect(node, Color.Clear); // the whole strip takes presses, not just the thin track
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

}
