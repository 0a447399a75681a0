using Tessera.Platform.Mathematics;
using Tessera.Platform.Scenes;
using Tessera.Platform.UI;

namespace Tessera.App.Coloring;

/// <summary>Dims the undo and redo controls while there is nothing to undo or redo.</summary>
public sealed class HistoryButtons : Component
{
    public PaintingState? m_Screen;
    public Button? m_Undo, m_Redo;

    // What the buttons show now (null before the first update): only a change is worth a walk over their images.
    private bool? _undoShown, _redoShown;

    protected override void Update()
    {
        if (m_Screen == null) return;
        Show(m_Undo, m_Screen.CanUndo, ref _undoShown);
        Show(m_Redo, m_Screen.CanRedo, ref _redoShown);
    }

    private static void Show(Button? button, bool usable, ref bool? shown)
    {
        if (button == null || shown == usable) return;
        shown = usable;
        button.Interactable = usable;
        var alpha = usable ? 1f : 0.35f;
        foreach (var image in button.Node.GetComponentsInChildren<Image>()) image.Color = image.Color.WithAlpha(alpha);
    }
}

/// <summary>Lights the focus button while focus mode is on.</summary>
public sealed class FocusButtonLook : Component
{
    public PaintingState? m_Screen;
    public Image? m_Background, m_Icon;

    private static readonly Color Dark = Color.FromHex("2E2A33");

    protected override void Update()
    {
        if (m_Screen == null) return;
        var on = m_Screen.IsFocusOn;
        if (m_Background != null) m_Background.Color = on ? Dark : Color.White;
        if (m_Icon != null) m_Icon.Color = on ? Color.White : Dark;
    }
}
