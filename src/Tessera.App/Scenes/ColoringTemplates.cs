using System.Numerics;
using Tessera.App.Coloring;
using Tessera.App.Services;
using Tessera.Platform.Imaging;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Scenes;
using Tessera.Platform.UI;

namespace Tessera.App.Scenes;

/// <summary>The painting screen's controls: the palette strip, the tool buttons and the credit badge.</summary>
public static class ColoringTemplates
{
    /// <summary>Height of the palette strip.</summary>
    public const float PaletteBarHeight = 150f;

    /// <summary>Height of the row of tool buttons and the credit badge.</summary>
    public const float ToolBarHeight = 110f;

    /// <summary>Diameter of a palette swatch.</summary>
    public const float SwatchSize = 104f;

    /// <summary>Side of a tool button.</summary>
    public const float ToolSize = 92f;

    /// <summary>The icon tint of a tool that cannot be used now.</summary>
    public static readonly Color ToolUnusable = Color.FromHex("CFC9D2");

    // The bar puts palette number i at 150·i + 100; shifting its origin this far left of the strip's edge puts the
    // first swatch half a spacing in, so the strip is exactly 150 units a button wide.
    private const float BarOrigin = -(ColorPicker.ButtonSpacing + 100) + ColorPicker.ButtonSpacing / 2;

    // Swatches sit a little above the strip's middle to leave room for the count beneath them.
    private const float SwatchLift = 14f;

    /// <summary>A palette button: a round swatch with its number, a selection ring, a check mark for a finished color and the count left below.</summary>
    public static Template PaletteButton()
    {
        // One check texture for all copies of this template.
        var check = Icons.Check(Color.White);
        return new Template("ColorPickerBtn", () => PaletteButtonNode(check));
    }

    private static Node PaletteButtonNode(Texture2D check)
    {
        var node = new Node("ColorPickerBtn") { SizeDelta = new Vector2(SwatchSize, SwatchSize) };
        var swatch = Ui.Rect(node, Color.White, SwatchSize / 2);
        var button = node.AddComponent<Button>();
        button.TargetGraphic = swatch;
        // A thin edge keeps very light colors visible on the white strip.
        var edge = Ui.Rect(Ui.Fill(node, "Edge"), Theme.Divider, SwatchSize / 2);
        edge.OutlineWidth = 2;
        edge.RaycastTarget = false;

        var ringSide = SwatchSize + 18;
        var ringNode = Ui.At(node, "Selected", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(ringSide, ringSide));
        var ring = Ui.Rect(ringNode, Color.Black, ringSide / 2);
        ring.OutlineWidth = 5;
        ring.RaycastTarget = false;
        ringNode.SetActive(false);

        var number = Ui.TextChild(node, "Number", "", 40, Color.Black, TextAlign.MiddleCenter, FontStyle.Bold);

        var doneNode = Ui.At(node, "Done", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 60));
        var done = doneNode.AddComponent<Image>();
        done.Texture = check;
        done.RaycastTarget = false;
        doneNode.SetActive(false);

        var countNode = Ui.At(node, "Available", new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(ColorPicker.ButtonSpacing - 10, 26));
        var count = Ui.Text(countNode, "", Theme.SmallSize - 2, Theme.TextMuted);

        var item = node.AddComponent<ColorPickerBtn>();
        item._text = number;
        item._itemSeleted = ring;
        item._done = done;
        item._availableText = count;
        item._image = swatch;
        item._btn = button;
        return node;
    }

    /// <summary>A tool button: a rounded square with the tool's icon and, for a paid tool, its number of uses.</summary>
    public static Template ToolButton(ESpecialEffect effect, bool isFree)
    {
        var texture = ToolIcon(effect);
        return new Template("EffectBtn_" + effect, () => ToolButtonNode(effect, isFree, texture));
    }

    private static Node ToolButtonNode(ESpecialEffect effect, bool isFree, Texture2D texture)
    {
        var node = new Node("EffectBtn_" + effect) { SizeDelta = new Vector2(ToolSize, ToolSize) };
        var background = Ui.Rect(node, Theme.Surface, Theme.Radius);
        var button = node.AddComponent<Button>();
        button.TargetGraphic = background;

        var iconNode = Ui.At(node, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 64));
        var icon = iconNode.AddComponent<Image>();
        icon.Texture = texture;
        icon.Color = isFree ? Theme.Text : ToolUnusable;
        icon.RaycastTarget = false;

        var countNode = Ui.At(node, "Count", new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(-8, -8), new Vector2(44, 32));
        Ui.Rect(countNode, Theme.Accent, 16).RaycastTarget = false;
        var count = Ui.TextChild(countNode, "Text", isFree ? "" : "0", Theme.SmallSize - 4, Color.White, TextAlign.MiddleCenter, FontStyle.Bold);
        countNode.SetActive(!isFree);

        var tool = node.AddComponent<EffectBtn>();
        tool._unusableColor = ToolUnusable;
        tool._usableColor = Theme.Text;
        tool._selectedColor = Theme.Accent;
        tool._effect = effect;
        tool._iconImg = icon;
        tool._text = count;
        tool._isFree = isFree;
        tool._btn = button;
        return node;
    }

    /// <summary>The credit badge: a drop and the credit beside it.</summary>
    public static Template CreditBadge()
    {
        var drop = Icons.Drop(Color.White);
        return new Template("SpecialUI", () => CreditBadgeNode(drop));
    }

    private static Node CreditBadgeNode(Texture2D drop)
    {
        var node = new Node("SpecialUI") { SizeDelta = new Vector2(150, 76) };
        Ui.Rect(node, Theme.Surface, 38).RaycastTarget = false;
        var iconNode = Ui.At(node, "DropIcon", new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(40, 0), new Vector2(52, 52));
        iconNode.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var icon = iconNode.AddComponent<Image>();
        icon.Texture = drop;
        icon.Color = Theme.Accent;
        icon.RaycastTarget = false;
        var text = Ui.Text(Ui.Fill(node, "DropText", 70, 0, 14, 0), "0", Theme.BodySize, Theme.Text, TextAlign.MiddleLeft, FontStyle.Bold);
        var badge = node.AddComponent<SpecialUI>();
        badge._dropIcon = iconNode;
        badge._dropText = text;
        return node;
    }

    /// <summary>
    /// The palette strip across <paramref name="parent"/>, its bottom edge <paramref name="bottom"/> above the
    /// parent's; it scrolls sideways when the buttons do not fit. Returns the bar, ready for its buttons.
    /// </summary>
    public static ColorPicker BuildPaletteBar(Node parent, float bottom = ToolBarHeight)
    {
        var strip = BottomStrip(parent, "PaletteBar", bottom, PaletteBarHeight);
        Ui.Rect(strip, Theme.Surface);

        var viewport = Ui.Fill(strip, "Viewport");
        viewport.AddComponent<Image>().Color = Color.Clear; // catches drags between the swatches
        viewport.AddComponent<RectMask>();
        viewport.AddComponent<PaletteClip>();
        var content = new Node("Content", viewport)
        {
            AnchorMin = new Vector2(0, 0),
            AnchorMax = new Vector2(0, 1),
            Pivot = new Vector2(0, 0.5f),
            SizeDelta = new Vector2(0, 0),
        };
        var scroll = viewport.AddComponent<ScrollView>();
        scroll.Horizontal = true;
        scroll.Viewport = viewport;
        scroll.Content = content;

        var barNode = Ui.At(content, "ColorPicker", new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(BarOrigin, SwatchLift), Vector2.Zero);
        var bar = barNode.AddComponent<ColorPicker>();
        bar._colorPickerBtn = PaletteButton();
        bar._content = content;
        return bar;
    }

    /// <summary>
    /// The row of tool buttons (Fill, Bomb, Pen, Eraser) with the credit badge on its left, across
    /// <paramref name="parent"/> with its bottom edge <paramref name="bottom"/> above the parent's. The controls
    /// keep the 720-unit reference spacing and stay centred on wider canvases.
    /// </summary>
    public static IReadOnlyList<EffectBtn> BuildToolBar(Node parent, out SpecialUI badge, float bottom = 0)
    {
        var strip = BottomStrip(parent, "ToolBar", bottom, ToolBarHeight);
        Ui.Rect(strip, Theme.Background);
        var row = Ui.At(strip, "Row", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, ToolBarHeight));

        badge = Helper.Spawn(CreditBadge(), row).GetComponent<SpecialUI>()!;
        badge.Node.LocalPosition = new Vector3(-265, 0, 0);

        var tools = new (ESpecialEffect Effect, bool Free)[]
        {
            (ESpecialEffect.FillColor, false), (ESpecialEffect.Bomb, false), (ESpecialEffect.Pen, true), (ESpecialEffect.Eraser, true),
        };
        var buttons = new List<EffectBtn>();
        for (var i = 0; i < tools.Length; i++)
        {
            var node = Helper.Spawn(ToolButton(tools[i].Effect, tools[i].Free), row);
            // Four even slots over the part of the row right of the badge (x from 190 to 700 of 720).
            node.LocalPosition = new Vector3(-360 + 190 + 127.5f * (i + 0.5f), 0, 0);
            buttons.Add(node.GetComponent<EffectBtn>()!);
        }
        return buttons;
    }

    /// <summary>A new icon of a tool, drawn in white so the button's tint shows through.</summary>
    public static Texture2D ToolIcon(ESpecialEffect effect) => effect switch
    {
        ESpecialEffect.FillColor => Icons.Bucket(Color.White),
        ESpecialEffect.Bomb => Icons.Bomb(Color.White),
        ESpecialEffect.Pen => Icons.Pen(Color.White),
        ESpecialEffect.Eraser => Icons.Eraser(Color.White),
        _ => Icons.Check(Color.White),
    };

    private static Node BottomStrip(Node parent, string name, float bottom, float height)
    {
        var strip = new Node(name, parent)
        {
            AnchorMin = new Vector2(0, 0),
            AnchorMax = new Vector2(1, 0),
            Pivot = new Vector2(0.5f, 0),
            SizeDelta = new Vector2(0, height),
            AnchoredPosition = new Vector2(0, bottom),
        };
        return strip;
    }
}
