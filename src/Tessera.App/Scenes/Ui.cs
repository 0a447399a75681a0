using System.Numerics;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Scenes;
using Tessera.Platform.UI;

namespace Tessera.App.Scenes;

/// <summary>Small builders for the widgets the screens are made of.</summary>
public static class Ui
{
    /// <summary>A child node that fills its parent (less the insets).</summary>
    public static Node Fill(Node parent, string name, float left = 0, float bottom = 0, float right = 0, float top = 0) =>
        new Node(name, parent).Stretch(left, bottom, right, top);

    /// <summary>A child node anchored at one point of its parent with a fixed size.</summary>
    public static Node At(Node parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size) =>
        new Node(name, parent).Place(anchor, pivot, position, size);

    /// <summary>A plain rectangle (rounded when <paramref name="radius"/> is above 0).</summary>
    public static Image Rect(Node node, Color color, float radius = 0)
    {
        var image = node.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        return image;
    }

    /// <summary>A text label filling the node.</summary>
    public static Label Text(Node node, string text, float size, Color color, TextAlign align = TextAlign.MiddleCenter, FontStyle style = FontStyle.Normal)
    {
        var label = node.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = align;
        label.Style = style;
        return label;
    }

    /// <summary>A child label filling its parent.</summary>
    public static Label TextChild(Node parent, string name, string text, float size, Color color, TextAlign align = TextAlign.MiddleCenter, FontStyle style = FontStyle.Normal) =>
        Text(Fill(parent, name), text, size, color, align, style);

    /// <summary>A rounded button with a caption.</summary>
    public static Button Button(Node node, string caption, Color background, Color textColor, float size = Theme.BodySize, float radius = Theme.Radius)
    {
        var image = Rect(node, background, radius);
        var button = node.AddComponent<Button>();
        button.TargetGraphic = image;
        if (caption.Length > 0) TextChild(node, "Caption", caption, size, textColor, TextAlign.MiddleCenter, FontStyle.Bold);
        return button;
    }

    /// <summary>A full-screen panel for a screen, with its group.</summary>
    public static Node ScreenPanel(Node parent, string name)
    {
        var panel = Fill(parent, name);
        panel.AddComponent<CanvasGroup>();
        Rect(panel, Theme.Background);
        return panel;
    }

    /// <summary>The title bar at the top of a screen; returns the title label. With <paramref name="back"/> a back control sits on the left.</summary>
    public static Label TitleBar(Node screen, string title, out Button? back, bool withBack)
    {
        var bar = Bar(screen);
        var label = TextChild(bar, "Title", title, Theme.TitleSize, Theme.Text, TextAlign.MiddleCenter, FontStyle.Bold);
        back = null;
        if (withBack)
        {
            var node = At(bar, "Back", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(96, 84));
            back = Button(node, "", Theme.SurfaceAlt, Theme.Text);
            var arrow = Fill(node, "Arrow", 22, 16, 22, 16).AddComponent<Image>();
            arrow.Texture = Icons.Back(Theme.Text);
            arrow.PreserveAspect = true;
            arrow.RaycastTarget = false;
        }
        return label;
    }

    /// <summary>A close control (a cross) at the left or right end of a title bar.</summary>
    public static Button CloseButton(Node screen, bool atRight)
    {
        var bar = screen.Find("TitleBar")!;
        var anchor = new Vector2(atRight ? 1 : 0, 0.5f);
        var node = At(bar, "Close", anchor, anchor, new Vector2(atRight ? -20 : 20, 0), new Vector2(96, 84));
        var button = Button(node, "", Theme.SurfaceAlt, Theme.Text);
        TextChild(node, "Cross", "✕", 40, Theme.Text, TextAlign.MiddleCenter, FontStyle.Bold);
        return button;
    }

    /// <summary>The empty white bar across the top of a screen, with its divider line.</summary>
    public static Node Bar(Node screen)
    {
        var bar = At(screen, "TitleBar", new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, Theme.TitleBarHeight));
        bar.AnchorMin = new Vector2(0, 1);
        bar.AnchorMax = new Vector2(1, 1);
        bar.SizeDelta = new Vector2(0, Theme.TitleBarHeight);
        Rect(bar, Theme.Surface);
        var line = At(bar, "Divider", new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 2));
        line.AnchorMin = new Vector2(0, 0);
        line.AnchorMax = new Vector2(1, 0);
        line.SizeDelta = new Vector2(0, 2);
        Rect(line, Theme.Divider);
        return bar;
    }
}
