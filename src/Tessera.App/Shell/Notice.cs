using System.Numerics;
using Tessera.App.Scenes;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Scenes;
using Tessera.Platform.Tweening;
using Tessera.Platform.UI;

namespace Tessera.App.Shell;

/// <summary>
/// A short message to the player in a dark card near the top of the screen, above the screens: it fades in, stays a
/// few seconds (or until hidden, when it must stay) and fades out. It never takes a press, so the screen below
/// stays usable. A new message replaces the one shown.
/// </summary>
public sealed class Notice : Component
{
    /// <summary>How long a message stays fully shown, in seconds.</summary>
    public const float ShowTime = 4f;

    private const float CardWidth = 660;
    private const float Padding = 26;
    private const float FadeTime = 0.2f;

    private CanvasGroup _group = null!;
    private Node _card = null!;
    private Label _label = null!;

    /// <summary>The message on screen, or empty.</summary>
    public string Text => IsShowing ? _label.Text : "";

    /// <summary>Whether a message is on screen.</summary>
    public bool IsShowing => _card.ActiveSelf;

    /// <summary>Whether the message shown stays until it is hidden.</summary>
    public bool IsSticky { get; private set; }

    /// <summary>Builds the notice under <paramref name="parent"/> (the popups), hidden.</summary>
    public static Notice Build(Node parent)
    {
        var root = Ui.Fill(parent, "Notice");
        var notice = root.AddComponent<Notice>();
        notice._group = root.AddComponent<CanvasGroup>();
        notice._group.BlocksRaycasts = false;
        notice._group.Interactable = false;
        notice._card = Ui.At(root, "Card", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -Theme.TitleBarHeight - 24), new Vector2(CardWidth, 100));
        var background = Ui.Rect(notice._card, new Color(0.16f, 0.14f, 0.19f, 0.94f), 26);
        background.RaycastTarget = false;
        notice._label = Ui.TextChild(notice._card, "Text", "", Theme.BodySize, Color.White, TextAlign.MiddleCenter, FontStyle.Bold);
        notice._label.Wrap = true;
        notice._label.RichText = false;
        notice._card.SetActive(false);
        return notice;
    }

    /// <summary>Shows <paramref name="text"/>; it fades out after <see cref="ShowTime"/> seconds unless <paramref name="sticky"/>.</summary>
    public void Show(string text, bool sticky = false)
    {
        if (IsDestroyed || string.IsNullOrEmpty(text)) return;
        IsSticky = sticky;
        _label.Text = text;
        var measurer = (Node.Runtime ?? Tessera.Platform.Runtime.Current).Services.Text;
        var inner = CardWidth - 2 * Padding;
        var height = _label.PreferredHeight(measurer, inner);
        _card.SizeDelta = new Vector2(CardWidth, height + 2 * Padding);
        _label.Node.Stretch(Padding, Padding, Padding, Padding);
        Node.KillTweens();
        _card.SetActive(true);
        if (!sticky || _group.Alpha < 1)
        {
            _group.Alpha = 0;
            var fadeIn = _group.TweenAlpha(1, FadeTime).SetEase(Ease.Linear);
            if (!sticky) fadeIn.OnComplete(() => FadeOut(ShowTime));
        }
    }

    /// <summary>Hides the message shown, if any.</summary>
    public void Hide()
    {
        if (IsDestroyed || !IsShowing) return;
        IsSticky = false;
        FadeOut(0);
    }

    private void FadeOut(float delay)
    {
        Node.KillTweens();
        _group.TweenAlpha(0, FadeTime).SetDelay(delay).SetEase(Ease.Linear).OnComplete(() =>
        {
            _card.SetActive(false);
            IsSticky = false;
        });
    }
}
