/*
 * Adds the extra controls of a painting screen to a node tree that already exists, and connects
 * them to its PaintingState. Build is the way in: it finds nodes by path, creates the new ones
 * under them, and leaves the tool row, the strip's switch and the finish card to private helpers.
 * Clicks go straight to methods of the state or the ColorPicker, while what changes over time is
 * left to components added here, which read the state in their own Update. The focus image, the
 * markers and the finish component are also stored back in the state, so it can reach them.
 */
using System.Numerics;
using Tessera.App.Scenes;
using Tessera.Platform.Imaging;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Scenes;
using Tessera.Platform.UI;

namespace Tessera.App.Coloring;

/// <summary>
/// The painting screen's helpers beyond the core game: undo and redo beside the back control, the progress in the
/// title bar, hint and focus in the tool row, the markers and the focus layer on the canvas, a switch that hides
/// finished colors from the strip, the finish card and the keys.
/// </summary>
public static class PaintingFeaturesSetup
{
    /// <summary>The ring of the hint and of the last few cells: a bright line with a dark one inside, so it shows on any color.</summary>
    public static readonly Color MarkerColor = Color.FromHex("FF2E88");

    /// <summary>
    /// Needs the title bar with its Title label, and a state whose _imageParent is set; without one
    /// of these it throws. The tool row, the palette strip and the color picker may be missing, and
    /// their part is then skipped. Meant to run once per screen, since nothing here looks for
    /// controls added earlier.
    /// </summary>
    public static void Build(PaintingState state)
    {
        var panel = state.Node;
        var bar = panel.Find("TitleBar")!;
        var holder = state._imageParent!;

        // Undo and redo right of the back control.
        var undo = IconButton(bar, "Undo", new Vector2(130, 0), Icons.Undo(Theme.Text));
        var redo = IconButton(bar, "Redo", new Vector2(222, 0), Icons.Undo(Theme.Text, redo: true));
        undo.Clicked += state.Undo;
        redo.Clicked += state.Redo;
        // The fields may be set after the component is added, because HistoryButtons does nothing
        // in Update while m_Screen is null.
        var history = panel.AddComponent<HistoryButtons>();
        history.m_Screen = state;
        history.m_Undo = undo;
        history.m_Redo = redo;

        // Progress: the percent in the middle of the title bar and a thin bar along its lower edge.
        var percent = bar.Find("Title")!.GetComponent<Label>()!;
        percent.FontSize = Theme.BodySize;
        var track = Ui.At(bar, "ProgressTrack", new Vector2(0, 0), new Vector2(0, 0), Vector2.Zero, new Vector2(0, 6));
        // Anchored to both ends of the bar, the track takes its width from the bar: a SizeDelta of
        // 0 across adds nothing to it, and 6 is the height. PaintingProgress reads this width to
        // size the fill.
        track.AnchorMin = new Vector2(0, 0);
        track.AnchorMax = new Vector2(1, 0);
        track.SizeDelta = new Vector2(0, 6);
        Ui.Rect(track, Theme.SurfaceAlt).RaycastTarget = false;
        // Starts with no width at the track's left end. PaintingProgress sets the width to the
        // track's times the share, so on a track 1000 wide a share of 0.42 gives 420.
        var fill = Ui.At(track, "Fill", new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(0, 6));
        Ui.Rect(fill, Theme.Accent).RaycastTarget = false;
        var progress = panel.AddComponent<PaintingProgress>();
        progress.m_Screen = state;
        progress.m_Text = percent;
        progress.m_Track = track;
        progress.m_Fill = fill;

        // The focus layer lies over every other layer; the markers over it.
        var focusNode = Ui.At(holder, "Focus", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 620));
        var focus = focusNode.AddComponent<Image>();
        // The layer covers the canvas, so it must let touches through to what lies below it.
        focus.RaycastTarget = false;
        focusNode.SetActive(false);
        state._focusImg = focus;
        var markers = panel.AddComponent<CellMarkers>();
        markers.m_Screen = state;
        markers.m_Marker = Marker();
        state._cellMarkers = markers;

        // Hint and focus join the tool row: six even slots right of a narrower credit badge.
        var row = panel.Find("Controls/ToolBar/Row");
        if (row != null) LayOutToolRow(row, state);

        // The switch that leaves finished colors out of the strip, at the strip's right end.
        var strip = panel.Find("Controls/PaletteBar");
        var picker = state._colorPicker;
        if (strip != null && picker != null) BuildHideFinishedSwitch(strip, picker);

        BuildFinishCard(panel, state);
        panel.AddComponent<PaintingKeys>().m_Screen = state;
    }

    private static void BuildHideFinishedSwitch(Node strip, ColorPicker picker)
    {
        // The room taken from the strip, not the button's own width: the button is 96 - 12 = 84
        // wide and sits 8 in from the right edge, which leaves 4 between it and the colors.
        const float width = 96;
        if (strip.Find("Viewport")?.GetComponent<PaletteClip>() is { } clip)
        {
            // The room is reserved before Fit runs, so that the new fit can take it into account.
            clip.ReservedRight = width;
            clip.Fit();
        }
        var node = Ui.At(strip, "HideFinished", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(width - 12, 118));
        var button = Ui.Button(node, "", Theme.SurfaceAlt, Theme.Text, Theme.SmallSize, Theme.Radius);
        var icon = Ui.At(node, "Icon", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(52, 52)).AddComponent<Image>();
        icon.Texture = Icons.Check(Color.White);
        icon.Color = Theme.Text;
        icon.RaycastTarget = false;
        // The caption names what a click will do, not the present state: SHOW while finished
        // colors are hidden. It is read from the picker here because the event below reports later
        // changes only.
        var caption = Ui.TextChild(node, "Caption", picker.HideFinished ? "SHOW" : "HIDE", Theme.SmallSize - 4, Theme.Text, TextAlign.MiddleCenter, FontStyle.Bold);
        caption.Node.AnchorMin = new Vector2(0, 0);
        caption.Node.AnchorMax = new Vector2(1, 0);
        caption.Node.Pivot = new Vector2(0.5f, 0);
        caption.Node.SizeDelta = new Vector2(0, 34);
        caption.Node.AnchoredPosition = new Vector2(0, 14);
        button.Clicked += picker.ToggleHideFinished;
        // The caption follows the picker's event rather than the click, so it stays right when the
        // setting is changed from elsewhere.
        picker.HideFinishedChanged += on => caption.Text = on ? "SHOW" : "HIDE";
    }

    private static void LayOutToolRow(Node row, PaintingState state)
    {
        // Slot i is centred at -214 + 94 * (i + 0.5): the first at -167, the sixth at 303. Buttons
        // 84 wide leave gaps of 10, and the first begins at -209, clear of the badge, which ends
        // at -290 + 62 = -228.
        const float slotStart = -214, slotWidth = 94, side = 84;
        var badge = row.GetComponentsInChildren<SpecialUI>().FirstOrDefault()?.Node;
        if (badge != null)
        {
            badge.Size = new Vector2(124, 76);
            badge.LocalPosition = new Vector3(-290, 0, 0);
        }
        // The tools keep the order in which they are found. Hint and Focus carry no EffectBtn, so
        // they are appended by hand and take the last two slots.
        var slots = row.GetComponentsInChildren<EffectBtn>().Select(b => b.Node).ToList();
        var hintButton = ToolLikeButton(row, "Hint", Icons.Magnifier(Color.White));
        var focusButton = ToolLikeButton(row, "Focus", Icons.Target(Color.White));
        slots.Add(hintButton.Node);
        slots.Add(focusButton.Node);
        for (var i = 0; i < slots.Count; i++)
        {
            slots[i].Size = new Vector2(side, side);
            slots[i].LocalPosition = new Vector3(slotStart + slotWidth * (i + 0.5f), 0, 0);
        }
        hintButton.Clicked += state.ShowHint;
        focusButton.Clicked += state.ToggleFocus;
        var focusLook = focusButton.Node.AddComponent<FocusButtonLook>();
        focusLook.m_Screen = state;
        // FocusButtonLook recolors both images in each Update, so the theme colors given by
        // ToolLikeButton do not last on this button. The cast works because ToolLikeButton makes
        // its background the target graphic.
        focusLook.m_Background = focusButton.TargetGraphic as Image;
        focusLook.m_Icon = focusButton.Node.Find("Icon")?.GetComponent<Image>();
    }

    /// <summary>
    /// The icon arrives already drawn in its color and gets no tint here; HistoryButtons later
    /// changes just the alpha of the button's images.
    /// </summary>
    private static Button IconButton(Node bar, string name, Vector2 position, Texture2D icon)
    {
        var node = Ui.At(bar, name, new Vector2(0, 0.5f), new Vector2(0, 0.5f), position, new Vector2(84, 84));
        var button = Ui.Button(node, "", Theme.SurfaceAlt, Theme.Text);
        var image = Ui.Fill(node, "Icon", 16, 16, 16, 16).AddComponent<Image>();
        image.Texture = icon;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return button;
    }

    /// <summary>
    /// Sets no position, as LayOutToolRow places the button afterwards. Icons for it are drawn in
    /// white, so that the image's Color decides how they look.
    /// </summary>
    private static Button ToolLikeButton(Node row, string name, Texture2D icon)
    {
        var node = new Node(name, row) { SizeDelta = new Vector2(84, 84) };
        var background = Ui.Rect(node, Theme.Surface, Theme.Radius);
        var button = node.AddComponent<Button>();
        button.TargetGraphic = background;
        var iconNode = Ui.At(node, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 60));
        var image = iconNode.AddComponent<Image>();
        image.Texture = icon;
        image.Color = Theme.Text;
        image.RaycastTarget = false;
        return button;
    }

    private static Template Marker() => new("CellMarker", () =>
    {
        var node = new Node("CellMarker")
        {
            AnchorMin = new Vector2(0.5f, 0.5f),
            AnchorMax = new Vector2(0.5f, 0.5f),
            Pivot = new Vector2(0.5f, 0.5f),
            SizeDelta = new Vector2(40, 40),
        };
        var outer = Ui.Rect(node, MarkerColor, 999);
        outer.OutlineWidth = 5;
        outer.RaycastTarget = false;
        // The inset of 5 equals the outer ring's line width, so the dark ring starts where the
        // bright one ends. Change the two together.
        var inner = Ui.Rect(Ui.Fill(node, "Inner", 5, 5, 5, 5), Theme.Text, 999);
        inner.OutlineWidth = 2;
        inner.RaycastTarget = false;
        return node;
    });

    private static void BuildFinishCard(Node panel, PaintingState state)
    {
        var layer = Ui.At(panel, "FinishCard", new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, PaintingStateSetup.ControlsHeight));
        layer.AnchorMin = new Vector2(0, 0);
        layer.AnchorMax = new Vector2(1, 0);
        layer.SizeDelta = new Vector2(0, PaintingStateSetup.ControlsHeight);
        // The group sits on the card's root, so PaintingFinish can fade the whole card through one
        // alpha and switch it on and off through the group's node.
        var group = layer.AddComponent<CanvasGroup>();
        Ui.Rect(layer, Theme.Surface);
        var content = Ui.At(layer, "Content", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, PaintingStateSetup.ControlsHeight));
        Ui.Text(Ui.At(content, "Title", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -26), new Vector2(560, 64)),
            "Well done!", 52, Theme.Accent, TextAlign.MiddleCenter, FontStyle.Bold);
        Ui.Text(Ui.At(content, "Subtitle", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -92), new Vector2(600, 40)),
            "Your painting is finished", Theme.BodySize, Theme.TextMuted);
        // Places a button by its centre's distance from the middle. At -220, 0 and 220 with a
        // width of 200, the three leave gaps of 20 and span 640 of the content's 720. No click
        // handler is attached here; PaintingFinish does that.
        Button Action(string name, string caption, float x, Color background, Color text) =>
            Ui.Button(Ui.At(content, name, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(x, 40), new Vector2(200, 92)), caption, background, text, Theme.BodySize);
        var share = Action("Share", "SHARE", -220, Theme.Accent, Theme.Surface);
        var replay = Action("Replay", "REPLAY", 0, Theme.SurfaceAlt, Theme.Text);
        var next = Action("Next", "NEXT", 220, Theme.SurfaceAlt, Theme.Text);
        var closeNode = Ui.At(content, "Close", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-16, -16), new Vector2(64, 64));
        var close = Ui.Button(closeNode, "×", Theme.SurfaceAlt, Theme.Text, Theme.TitleSize, 32);
        // Handed over with its fields already filled, unlike the components above: PaintingFinish
        // uses them in Awake, where it subscribes to the four buttons and hides the card. A field
        // still null at that point is skipped and not looked at again there.
        var finish = panel.AddComponent(new PaintingFinish
        {
            m_Screen = state,
            m_Card = group,
            m_ShareButton = share,
            m_ReplayButton = replay,
            m_NextButton = next,
            m_CloseButton = close,
        });
        state._finish = finish;
    }
}
