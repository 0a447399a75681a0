using Tessera.App.Shell;
using Tessera.Platform.Scenes;

namespace Tessera.App.Coloring;

/// <summary>
/// The painting screen's keys: 1–9 pick a color, + and − zoom about the middle, 0 fits the painting, the arrows
/// pan, H asks for a hint, F switches focus mode, Ctrl+Z undoes and Ctrl+Y or Ctrl+Shift+Z redoes.
/// </summary>
public sealed class PaintingKeys : Component
{
    /// <summary>The screen the keys act on.</summary>
    public PaintingState? m_Screen;

    private static readonly string[] ZoomIn = ["Equal", "Shift+Equal", "KpAdd", "Plus"];
    private static readonly string[] ZoomOut = ["Minus", "KpSubtract"];

    protected override void Update()
    {
        var screen = m_Screen;
        var gs = GameState.Instance;
        if (screen == null || gs == null || gs.CurrentState != EGameState.PaintingState || screen.IsAnimating) return;
        if (PopupManager.Instance is { IsShowingYesNoPanel: true }) return;
        var input = Runtime.Input;
        // Most frames press no key; they need no look at the key names (which would be garbage every frame).
        if (!input.AnyKeyDown) return;
        Press(screen, input);
    }

    // Apart from Update: the look-up below captures the input, and a capture made in Update would be a new object
    // every frame, key or not.
    private static void Press(PaintingState screen, Platform.Input.InputState input)
    {
        bool Down(string name) => input.GetKeyDown(name);
        if (Down("Ctrl+Z")) screen.Undo();
        if (Down("Ctrl+Y") || Down("Ctrl+Shift+Z")) screen.Redo();
        for (var d = 1; d <= 9; d++)
        {
            var digit = d.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (Down(digit) || Down("Kp" + digit)) screen.SelectColor(d);
        }
        if (ZoomIn.Any(Down)) screen.ZoomStep(1);
        if (ZoomOut.Any(Down)) screen.ZoomStep(-1);
        if (Down("0") || Down("Kp0")) screen.FitView();
        if (Down("Left")) screen.PanStep(-1, 0);
        if (Down("Right")) screen.PanStep(1, 0);
        if (Down("Up")) screen.PanStep(0, 1);
        if (Down("Down")) screen.PanStep(0, -1);
        if (Down("H")) screen.ShowHint();
        if (Down("F")) screen.ToggleFocus();
    }
}
