using System.Numerics;
using Tessera.App.Coloring;
using Tessera.App.Content;
using Tessera.App.Import;
using Tessera.App.Library;
using Tessera.App.Services;
using Tessera.App.Shell;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Scenes;
using Tessera.Platform.UI;

namespace Tessera.App.Scenes;

/// <summary>Builds the main scene: the screens, the state machine, the tab bar, the popups and the sound.</summary>
public static class MainSceneSetup
{
    public static void Build(Scene scene)
    {
        var canvasNode = scene.CreateRoot("MainCanvas");
        canvasNode.AddComponent<Canvas>();
        Ui.Rect(canvasNode, Theme.Background);
        var screens = Ui.Fill(canvasNode, "Screens");
        var gameState = new Node("GameState", canvasNode).AddComponent<GameState>();
        gameState.m_DefaultState = EGameState.MenuState;

        var thumbnail = Templates.PaintingItem();
        gameState.m_MainMenuState = BuildLibrary(screens, thumbnail);
        gameState.m_CategoryState = BuildCategory(screens);
        gameState.m_MyArtworkState = BuildMyArtwork(screens);
        gameState.m_ImportState = BuildImport(screens, thumbnail);
        gameState.m_PaintingState = BuildPainting(screens);
        gameState.m_CameraState = ImportSceneSetup.BuildCamera(screens);
        gameState.m_VerifyImageState = ImportSceneSetup.BuildVerify(screens);
        gameState.m_ShareState = ShareSceneSetup.BuildShare(screens);
        BaseState.CurrentThumbnail = () => DataManager.Instance.CurrentPaintingItem is { IsDestroyed: false } item ? item.Node : null;

        var popups = new Node("Popups", canvasNode).AddComponent<PopupManager>();
        popups.m_HudGroup = BuildTabBar(canvasNode);
        BuildYesNoPanel(canvasNode, popups);
        popups.m_LoadingPanelGroup = BuildLoadingPanel(canvasNode);

        new Node("BackKey", canvasNode).AddComponent<BackKey>();
        var sound = new Node("Sound", canvasNode).AddComponent<SoundManager>();
        SoundSynth.Fill(sound);
        MessageDialog.Install(scene);
    }

    /// <summary>The painting screen with its palette strip, tool row and credit badge at the bottom.</summary>
    private static BaseState BuildPainting(Node screens)
    {
        var state = PaintingSceneSetup.Build(screens);
        var controls = state.Node.Find("Controls")!;
        state._colorPicker = ColoringTemplates.BuildPaletteBar(controls);
        ColoringTemplates.BuildToolBar(controls, out var badge);
        state._specialUI = badge;
        controls.AddComponent<Footer>();
        state._celebration = BuildCelebration(state.Node);
        return state;
    }

    /// <summary>The card that celebrates a finished painting, above the canvas.</summary>
    private static CelebrationBanner BuildCelebration(Node screen)
    {
        var layer = Ui.Fill(screen, "Celebration", 0, PaintingSceneSetup.ControlsHeight, 0, Theme.TitleBarHeight);
        var card = Ui.At(layer, "Card", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(460, 190));
        var group = card.AddComponent<CanvasGroup>();
        // A soft shadow and an accent edge lift the card off a painting's white background.
        Ui.Rect(Ui.Fill(card, "Shadow", -6, -14, -6, 2), new Color(0.18f, 0.12f, 0.2f, 0.18f), 40).RaycastTarget = false;
        Ui.Rect(Ui.Fill(card, "Face"), Theme.Surface, 36).RaycastTarget = false;
        var edge = Ui.Rect(Ui.Fill(card, "Edge"), Theme.AccentSoft, 36);
        edge.OutlineWidth = 5;
        edge.RaycastTarget = false;
        Ui.Text(Ui.Fill(card, "Title", 20, 80, 20, 24), "Well done!", 56, Theme.Accent, TextAlign.MiddleCenter, FontStyle.Bold);
        Ui.Text(Ui.Fill(card, "Subtitle", 20, 28, 20, 118), "Your painting is finished", Theme.BodySize, Theme.TextMuted);
        var banner = layer.AddComponent<CelebrationBanner>();
        banner.m_Group = group;
        banner.m_Colors = BrandColors;
        return banner;
    }

    private static BaseState BuildLibrary(Node screens, Template thumbnail)
    {
        var panel = Ui.ScreenPanel(screens, "MenuState");
        var rows = Templates.ScrollArea(panel, Theme.TitleBarHeight, Theme.TabBarHeight, grid: false, out _);
        BuildHeader(Ui.Bar(panel));
        var state = panel.AddComponent<MainMenuState>();
        state.m_StateEffect = EStateEffect.TweenAlpha;
        state.m_Grid = rows;
        state.m_CategoryItemTemplate = Templates.CategoryItem(thumbnail);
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
        var brand = Ui.Text(Ui.At(headerNode, "Brand", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-112, 0), new Vector2(240, 60)),
            "Tessera", 40, Theme.Accent, TextAlign.MiddleRight, FontStyle.Bold);
        var cycle = brand.Node.AddComponent<TextColorChanger>();
        cycle.m_ColorList.AddRange(BrandColors);
        cycle.m_Interval = 0.6f;
        BuildSoundToggle(headerNode);
        var header = headerNode.AddComponent<HudComponent>();
        header.m_Group = group;
        header.m_Image = icon;
        header.m_Text = text;
        header.m_LibraryTexture = Icons.Library(Theme.Accent);
        header.m_MyArtworkTexture = Icons.Heart(Theme.Accent);
        header.m_ImportTexture = Icons.Camera(Theme.Accent);
        header.SetState(HudComponentState.Library, false);
        iconNode.Size = new Vector2(56, 56);
        return header;
    }

    /// <summary>The sound switch at the right end of the library's title bar.</summary>
    private static void BuildSoundToggle(Node bar)
    {
        var node = Ui.At(bar, "Sound", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(76, 76));
        var button = Ui.Button(node, "", Theme.SurfaceAlt, Theme.Text, radius: 38);
        var icon = Ui.Fill(node, "Icon", 12, 12, 12, 12).AddComponent<Image>();
        icon.RaycastTarget = false;
        var toggle = node.AddComponent<SoundToggle>();
        toggle.m_Button = button;
        toggle.m_Icon = icon;
        toggle.m_OnTexture = Icons.Speaker(Theme.Text, on: true);
        toggle.m_OffTexture = Icons.Speaker(Theme.TextMuted, on: false);
    }

    /// <summary>The colors the game's name cycles through.</summary>
    public static readonly Color[] BrandColors =
    [
        Color.FromHex("FF6F59"), Color.FromHex("F7B32B"), Color.FromHex("43AA8B"), Color.FromHex("3A86FF"), Color.FromHex("9B5DE5"),
    ];

    private static BaseState BuildCategory(Node screens)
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

    private static BaseState BuildMyArtwork(Node screens)
    {
        var panel = Ui.ScreenPanel(screens, "MyArtworkState");
        var grid = Templates.ScrollArea(panel, Theme.TitleBarHeight, Theme.TabBarHeight, grid: true, out _);
        Ui.TitleBar(panel, "MY ARTWORK", out _, withBack: false);
        var state = panel.AddComponent<MyArtworkState>();
        state.m_StateEffect = EStateEffect.TweenAlpha;
        state.m_Grid = grid;
        state.m_EmptyHint = Hint(panel, "Paintings you start show up here.\nPick one in the library to begin.");
        return state;
    }

    private static BaseState BuildImport(Node screens, Template thumbnail)
    {
        var panel = Ui.ScreenPanel(screens, "ImportState");
        const float cameraArea = 170;
        var grid = Templates.ScrollArea(panel, Theme.TitleBarHeight + cameraArea, Theme.TabBarHeight, grid: true, out _);
        Ui.TitleBar(panel, "IMPORT", out _, withBack: false);
        var cameraNode = Ui.At(panel, "Camera", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -Theme.TitleBarHeight - 24), new Vector2(0, 124));
        cameraNode.AnchorMin = new Vector2(0, 1);
        cameraNode.AnchorMax = new Vector2(1, 1);
        cameraNode.SizeDelta = new Vector2(-48, 124);
        var camera = Ui.Button(cameraNode, "", Theme.Accent, Theme.Surface, Theme.BodySize, 30);
        var icon = Ui.At(cameraNode, "Icon", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(36, 0), new Vector2(72, 72)).AddComponent<Image>();
        icon.Texture = Icons.Camera(Theme.Surface);
        icon.RaycastTarget = false;
        Ui.Text(Ui.Fill(cameraNode, "Caption", 130, 0, 24, 0), "New painting from a photo", Theme.BodySize, Theme.Surface, TextAlign.MiddleLeft, FontStyle.Bold);
        var state = panel.AddComponent<ImportState>();
        state.m_StateEffect = EStateEffect.TweenAlpha;
        state.m_Grid = grid;
        state.m_CameraButton = camera;
        state.m_PaintingItemTemplate = thumbnail;
        state.m_EmptyHint = Hint(panel, "Your photo paintings show up here.\nHold one to delete it.");
        return state;
    }

    private static Node Hint(Node panel, string text)
    {
        var hint = Ui.At(panel, "EmptyHint", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(600, 160));
        var label = Ui.Text(hint, text, Theme.BodySize, Theme.TextMuted);
        label.Wrap = true;
        hint.SetActive(false);
        return hint;
    }

    private static CanvasGroup BuildTabBar(Node canvas)
    {
        var bar = Ui.At(canvas, "Hud", new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, Theme.TabBarHeight));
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
            var tab = new Node(name, bar)
            {
                AnchorMin = new Vector2(index / 3f, 0),
                AnchorMax = new Vector2((index + 1) / 3f, 1),
                SizeDelta = Vector2.Zero,
            };
            var bg = Ui.Rect(Ui.Fill(tab, "Background", 10, 10, 10, 12), Theme.Surface, 24);
            var button = tab.AddComponent<Button>();
            button.TargetGraphic = bg;
            var iconImage = Ui.At(tab, "Icon", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(52, 52)).AddComponent<Image>();
            iconImage.Texture = icon;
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

    private static void BuildYesNoPanel(Node canvas, PopupManager popups)
    {
        var overlay = Ui.Fill(canvas, "YesNoPanel");
        popups.m_YesNoPanelGroup = overlay.AddComponent<CanvasGroup>();
        Ui.Rect(overlay, Theme.Shade);
        var card = Ui.At(overlay, "Card", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(580, 340));
        Ui.Rect(card, Theme.Surface, 34);
        var title = Ui.Text(Ui.Fill(card, "Title", 40, 150, 40, 40), "", 38, Theme.Text, TextAlign.MiddleCenter, FontStyle.Bold);
        title.Wrap = true;
        popups.m_YesNoPanelTitle = title;
        var no = Ui.At(card, "No", new Vector2(0, 0), new Vector2(0, 0), new Vector2(40, 40), new Vector2(235, 92));
        popups.m_NoButton = Ui.Button(no, "No", Theme.SurfaceAlt, Theme.Text);
        var yes = Ui.At(card, "Yes", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-40, 40), new Vector2(235, 92));
        popups.m_YesButton = Ui.Button(yes, "Yes", Theme.Accent, Theme.Surface);
    }

    private static CanvasGroup BuildLoadingPanel(Node canvas)
    {
        var overlay = Ui.Fill(canvas, "LoadingPanel");
        var group = overlay.AddComponent<CanvasGroup>();
        Ui.Rect(overlay, Theme.Shade);
        var card = Ui.At(overlay, "Card", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(340, 150));
        Ui.Rect(card, Theme.Surface, 30);
        var label = Ui.Text(card, "Loading...", 40, Theme.Text, TextAlign.MiddleCenter, FontStyle.Bold);
        var cycle = card.AddComponent<TextColorChanger>();
        cycle.m_Text = label;
        cycle.m_ColorList.AddRange(BrandColors);
        cycle.m_Interval = 0.15f;
        return group;
    }
}
