using System.Numerics;
using Tessera.App.Scenes;
using Tessera.App.Services;
using Tessera.Platform;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Scenes;
using Tessera.Platform.Services;
using Tessera.Platform.Tweening;
using Tessera.Platform.UI;

namespace Tessera.App.Shell;

/// <summary>
/// The desktop's stand-in for a native message dialog: a dimmed full-screen overlay above everything, holding a
/// card with a title, a wrapped message and one button. While it shows, nothing below it takes input.
/// </summary>
public sealed class MessageDialog : Component, IMessageDialog
{
    /// <summary>Sort order of the dialog's canvas: above the screens and popups.</summary>
    public const int SortOrder = 100;

    private const float CardWidth = 600;
    private const float Padding = 44;
    private const float Gap = 24;
    private const float ButtonHeight = 96;
    private const float FadeTime = 0.2f;

    private readonly Queue<(string Title, string Message, string ButtonLabel, Action OnConfirm)> _pending = new();
    private Node _overlay = null!;
    private CanvasGroup _group = null!;
    private Node _card = null!;
    private Label _title = null!;
    private Label _message = null!;
    private Label _buttonLabel = null!;
    private Button _button = null!;
    private Action? _onConfirm;

    /// <summary>Whether a message is on screen.</summary>
    public bool IsShowing => _overlay.ActiveSelf;

    /// <summary>The title shown, or empty.</summary>
    public string Title => _title.Text;

    /// <summary>The message shown, or empty.</summary>
    public string Message => _message.Text;

    /// <summary>The confirming button.</summary>
    public Button ConfirmButton => _button;

    /// <summary>Builds the dialog as a root of <paramref name="scene"/> and makes it the app's message dialog.</summary>
    public static MessageDialog Install(Scene scene)
    {
        var root = scene.CreateRoot("MessageDialog");
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        var dialog = root.AddComponent<MessageDialog>();
        dialog.Build(root);
        Runtime.Current.Services.Dialog = dialog;
        return dialog;
    }

    /// <summary>Shows a message; <paramref name="onConfirm"/> runs once when its button is pressed. Messages shown while one is open wait their turn.</summary>
    public void Show(string title, string message, string buttonLabel, Action onConfirm)
    {
        if (IsDestroyed) return;
        _pending.Enqueue((title, message, buttonLabel, onConfirm));
        if (!IsShowing) ShowNext();
    }

    protected override void OnDestroy()
    {
        if (Runtime.Services.Dialog == this) Runtime.Services.Dialog = null;
    }

    private void Build(Node root)
    {
        // The overlay is the raycast target that swallows every press outside the card.
        _overlay = Ui.Fill(root, "Overlay");
        _group = _overlay.AddComponent<CanvasGroup>();
        Ui.Rect(_overlay, Theme.Shade);
        _card = Ui.At(_overlay, "Card", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CardWidth, 300));
        Ui.Rect(_card, Theme.Surface, Theme.Radius);
        _title = Ui.Text(TopRow(_card, "Title"), "", Theme.TitleSize, Theme.Text, TextAlign.UpperCenter, FontStyle.Bold);
        _title.Wrap = true;
        // The texts come from outside the app: shown as written, never read as markup.
        _title.RichText = false;
        _message = Ui.Text(TopRow(_card, "Message"), "", Theme.BodySize, Theme.TextMuted, TextAlign.UpperCenter);
        _message.Wrap = true;
        _message.RichText = false;
        var buttonNode = TopRow(_card, "Button");
        _button = Ui.Button(buttonNode, "", Theme.Accent, Color.White);
        _buttonLabel = Ui.TextChild(buttonNode, "Caption", "", Theme.BodySize, Color.White, TextAlign.MiddleCenter, FontStyle.Bold);
        _button.Clicked += OnButtonClick;
        _overlay.SetActive(false);
    }

    private static Node TopRow(Node card, string name) =>
        Ui.At(card, name, new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(CardWidth - 2 * Padding, 0));

    private void ShowNext()
    {
        if (!_pending.TryDequeue(out var next)) return;
        _title.Text = next.Title;
        _message.Text = next.Message;
        _buttonLabel.Text = next.ButtonLabel;
        _onConfirm = next.OnConfirm;
        LayOutCard();
        _overlay.SetActive(true);
        _overlay.KillTweens();
        _group.Alpha = 0;
        _group.TweenAlpha(1, FadeTime).SetEase(Ease.Linear);
    }

    /// <summary>Stacks title, message and button from the top of the card and fits the card's height to them.</summary>
    private void LayOutCard()
    {
        var measurer = (Node.Runtime ?? Runtime.Current).Services.Text;
        var inner = CardWidth - 2 * Padding;
        var y = Padding;
        foreach (var label in new[] { _title, _message })
        {
            var height = label.Text.Length == 0 ? 0 : label.PreferredHeight(measurer, inner);
            label.Node.AnchoredPosition = new Vector2(0, -y);
            label.Node.SizeDelta = new Vector2(inner, height);
            if (height > 0) y += height + Gap;
        }
        y += Gap / 2;
        _button.Node.AnchoredPosition = new Vector2(0, -y);
        _button.Node.SizeDelta = new Vector2(Math.Min(inner, 320), ButtonHeight);
        _card.SizeDelta = new Vector2(CardWidth, y + ButtonHeight + Padding);
    }

    private void OnButtonClick()
    {
        var callback = _onConfirm;
        if (callback == null) return;
        _onConfirm = null;
        SoundManager.Click();
        _overlay.KillTweens();
        _overlay.SetActive(false);
        try
        {
            callback();
        }
        finally
        {
            if (!IsDestroyed && !IsShowing) ShowNext();
        }
    }
}
