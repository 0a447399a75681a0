using System.Numerics;
using Tessera.App.Scenes;
using Tessera.App.Shell;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Scenes;
using Tessera.Platform.UI;

namespace Tessera.App.Share;

/// <summary>Builds the share screen (<see cref="ShareState"/>): title bar with Close, the painting on a white card, Replay and Share, and the note of where a picture went.</summary>
public static class ShareStateSetup
{
    /// <summary>Side of the white card the painting sits on.</summary>
    public const float CardSide = 640;

    /// <summary>Builds the screen under <paramref name="screens"/> and returns it.</summary>
    public static ShareState Build(Node screens)
    {
        var panel = Ui.ScreenPanel(screens, "ShareState");
        Ui.TitleBar(panel, "SHARE", out _, withBack: false);
        var close = Ui.CloseButton(panel, atRight: true);

        // The card sits a little above the middle so that the buttons below it keep the whole group centred.
        var card = Ui.At(panel, "Card", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 90), new Vector2(CardSide, CardSide));
        Ui.Rect(card, Theme.Surface, 34);
        var image = Ui.Fill(card, "Painting", 32, 32, 32, 32).AddComponent<Image>();
        image.PreserveAspect = true;
        image.RaycastTarget = false;

        var buttonY = 90 - CardSide / 2 - 100;
        var replayNode = Ui.At(panel, "Replay", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-160, buttonY), new Vector2(290, 110));
        var replay = Ui.Button(replayNode, "REPLAY", Theme.SurfaceAlt, Theme.Text);
        var shareNode = Ui.At(panel, "Share", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(160, buttonY), new Vector2(290, 110));
        var share = Ui.Button(shareNode, "SHARE", Theme.Accent, Theme.Surface);

        var toastNode = Ui.At(panel, "Toast", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, buttonY - 150), new Vector2(680, 96));
        var toast = toastNode.AddComponent<CanvasGroup>();
        // A note, not a control: taps go through to whatever lies beneath.
        toast.Interactable = false;
        toast.BlocksRaycasts = false;
        var toastBackground = Ui.Rect(toastNode, new Color(Theme.Text.r, Theme.Text.g, Theme.Text.b, 0.92f), 48);
        toastBackground.RaycastTarget = false;
        var toastText = Ui.Text(Ui.Fill(toastNode, "Text", 28, 8, 28, 8), "", Theme.SmallSize, Theme.Surface);
        toastText.Wrap = true;

        return panel.AddComponent(new ShareState
        {
            m_StateEffect = EStateEffect.Zoom,
            m_CloseButton = close,
            m_Image = image,
            m_ReplayButton = replay,
            m_ShareButton = share,
            m_Toast = toast,
            m_ToastText = toastText,
        });
    }
}
