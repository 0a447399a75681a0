/*
 * Builds the overlays that PopupManager fades, each a full-size shade with a centred card. The
 * question and the notice are written straight into the manager's fields, while the loading
 * panel's group is returned for the caller to assign. PopupManager.Awake hides the groups and
 * hooks the No and Yes buttons only where those fields are already set, so the panels must be
 * built and assigned before it runs.
 */
using System.Numerics;
using Tessera.App.Scenes;
using Tessera.Platform.Scenes;
using Tessera.Platform.UI;

namespace Tessera.App.Shell;

/// <summary>Builds the popups (<see cref="PopupManager"/>): the yes/no question and the loading card.</summary>
public static class PopupManagerSetup
{
    /// <summary>The question card with No and Yes over a shade.</summary>
    public static void BuildYesNoPanel(Node canvas, PopupManager popups)
    {
        var overlay = Ui.Fill(canvas, "YesNoPanel");
        popups.m_YesNoPanelGroup = overlay.AddComponent<CanvasGroup>();
        Ui.Rect(overlay, Theme.Shade);
        var card = Ui.At(overlay, "Card", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(580, 340));
        Ui.Rect(card, Theme.Surface, 34);
        // The text starts empty; PopupManager.ShowYesNoPanel fills it for each question, and
        // wrapping lets a long one run over several lines.
        var title = Ui.Text(Ui.Fill(card, "Title", 40, 150, 40, 40), "", 38, Theme.Text, TextAlign.MiddleCenter, FontStyle.Bold);
        title.Wrap = true;
        popups.m_YesNoPanelTitle = title;
        // No and Yes sit 40 in from the bottom corners: on the 580-wide card they cover 40 to 275
        // and 305 to 540, leaving 30 between them.
        var no = Ui.At(card, "No", new Vector2(0, 0), new Vector2(0, 0), new Vector2(40, 40), new Vector2(235, 92));
        popups.m_NoButton = Ui.Button(no, "No", Theme.SurfaceAlt, Theme.Text);
        var yes = Ui.At(card, "Yes", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-40, 40), new Vector2(235, 92));
        popups.m_YesButton = Ui.Button(yes, "Yes", Theme.Accent, Theme.Surface);
    }

    /// <summary>The notice: a dark card of text near the top that lets touches through.</summary>
    public static void BuildNotice(Node canvas, PopupManager popups) => popups.m_Notice = Notice.Build(canvas);

    /// <summary>The "Loading..." card over a shade.</summary>
    public static CanvasGroup BuildLoadingPanel(Node canvas)
    {
        var overlay = Ui.Fill(canvas, "LoadingPanel");
        var group = overlay.AddComponent<CanvasGroup>();
        Ui.Rect(overlay, Theme.Shade);
        var card = Ui.At(overlay, "Card", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(340, 150));
        Ui.Rect(card, Theme.Surface, 30);
        var label = Ui.Text(card, "Loading...", 40, Theme.Text, TextAlign.MiddleCenter, FontStyle.Bold);
        var cycle = card.AddComponent<TextColorChanger>();
        cycle.m_Text = label;
        // The brand colours are added to the list the component already holds, so Theme's own
        // collection is not shared with it.
        cycle.m_ColorList.AddRange(Theme.BrandColors);
        cycle.m_Interval = 0.15f;
        return group;
    }
}
