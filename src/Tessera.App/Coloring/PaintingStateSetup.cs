using System.Numerics;
using Tessera.App.Scenes;
using Tessera.App.Shell;
using Tessera.Platform.Imaging;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Scenes;
using Tessera.Platform.UI;

namespace Tessera.App.Coloring;

/// <summary>Builds the painting screen (<see cref="PaintingState"/>): title bar, the masked canvas with its layers, the palette and tools, and the celebration card.</summary>
public static class PaintingStateSetup
{
    /// <summary>Height of the area at the bottom kept for the palette bar and the tool bar.</summary>
    public const float ControlsHeight = 300;

    /// <summary>Builds the screen under <paramref name="screensParent"/> without its palette and tool rows and returns it.</summary>
    public static PaintingState BuildScreen(Node screensParent)
    {
        var panel = Ui.ScreenPanel(screensParent, "PaintingState");

        var viewport = Ui.Fill(panel, "Canvas", 0, ControlsHeight, 0, Theme.TitleBarHeight);
        viewport.AddComponent<RectMask>();
        var hitTarget = viewport.AddComponent<Image>();
        hitTarget.Color = Color.Clear;
        var trigger = viewport.AddComponent<PointerEventSource>();

        var holder = Ui.At(viewport, "ImageParent", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 620));
        var blank = new Texture2D(1, 1, FilterMode.Point) { Name = "Blank layer" };
        Image Layer(string name)
        {
            var image = Ui.At(holder, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 620)).AddComponent<Image>();
            image.RaycastTarget = false;
            image.Texture = blank;
            return image;
        }
        CellGlyphLayer CellLayer(string name)
        {
            var layer = Ui.At(holder, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 620)).AddComponent<CellGlyphLayer>();
            layer.RaycastTarget = false;
            return layer;
        }
        // Bottom to top; the numbers lie above the colors so that they stay readable.
        var preview = Layer("Preview");
        var paint = Layer("Paint");
        var hint = Layer("Hint");
        var grid = CellLayer("Grid");
        var numbers = CellLayer("Numbers");
        // A zoomed painting shows a thousand digits: while the view and the cells stay as they are, they are drawn once.
        numbers.KeepsPicture = true;

        var controls = Ui.At(panel, "Controls", new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, ControlsHeight));
        controls.AnchorMin = new Vector2(0, 0);
        controls.AnchorMax = new Vector2(1, 0);
        controls.SizeDelta = new Vector2(0, ControlsHeight);

        Ui.TitleBar(panel, "", out var back, withBack: true);
        var bar = panel.Find("TitleBar")!;
        var reset = Ui.Button(Ui.At(bar, "Reset", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-156, 0), new Vector2(150, 84)),
            "RESET", Theme.SurfaceAlt, Theme.Text, Theme.SmallSize);
        var share = Ui.Button(Ui.At(bar, "Share", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(120, 84)),
            "SHARE", Theme.Accent, Theme.Surface, Theme.SmallSize);

        var state = panel.AddComponent(new PaintingState
        {
            m_StateEffect = EStateEffect.ZoomFromChild,
            _previewImage = preview,
            _trigger = trigger,
            _imageParent = holder,
            _drawImg = paint,
            _hintImg = hint,
            _gridBG = grid,
            _bgImg = numbers,
            _canvasBackground = Theme.Background,
        });
        panel.AddComponent<SaveProblemNotice>();
        if (back != null) back.Clicked += state.OnBackButtonClick;
        reset.Clicked += state.resetPainting;
        share.Clicked += state.OnShareButtonClick;
        return state;
    }

    /// <summary>The painting screen with its palette strip, tool row and credit badge at the bottom.</summary>
    public static PaintingState Build(Node screens)
    {
        var state = BuildScreen(screens);
        var controls = state.Node.Find("Controls")!;
        state._colorPicker = ColoringTemplates.BuildPaletteBar(controls);
        ColoringTemplates.BuildToolBar(controls, out var badge);
        state._specialUI = badge;
        controls.AddComponent<Footer>();
        state._celebration = BuildCelebration(state.Node);
        PaintingFeaturesSetup.Build(state);
        return state;
    }

    /// <summary>The confetti that celebrates a finished painting over the canvas; the next steps are on the finish card below it.</summary>
    private static CelebrationBanner BuildCelebration(Node screen)
    {
        var layer = Ui.Fill(screen, "Celebration", 0, ControlsHeight, 0, Theme.TitleBarHeight);
        var banner = layer.AddComponent<CelebrationBanner>();
        banner.m_Colors = Theme.BrandColors;
        banner.m_ShowTime = 1.2f;
        return banner;
    }
}
