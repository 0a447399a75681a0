using System.Globalization;
using System.Numerics;
using Tessera.Platform.Scenes;
using Tessera.Platform.Tweening;
using Tessera.Platform.UI;

namespace Tessera.App.Coloring;

/// <summary>The credit badge: a drop icon and the credit, with a short pulse whenever the credit changes.</summary>
public sealed class SpecialUI : Component
{
    /// <summary>The icon that pulses (it carries a group for its alpha).</summary>
    public Node? _dropIcon;

    /// <summary>The credit.</summary>
    public Label? _dropText;

    /// <summary>The icon's scale when created; every pulse starts from it.</summary>
    public Vector3 _dropIconLocalScale = Vector3.One;

    /// <summary>The time of one half of a pulse.</summary>
    public const float PulseSeconds = 0.25f;

    protected override void Awake()
    {
        if (_dropIcon != null) _dropIconLocalScale = _dropIcon.LocalScale;
    }

    /// <summary>Shows the current credit and pulses the icon once.</summary>
    public void UpdateDropIcon()
    {
        if (_dropText != null) _dropText.Text = GameManager.Instance.credit.ToString(CultureInfo.InvariantCulture);
        if (_dropIcon == null) return;
        _dropIcon.KillTweens();
        var group = _dropIcon.GetComponent<CanvasGroup>() ?? _dropIcon.AddComponent<CanvasGroup>();
        group.TweenAlpha(1, PulseSeconds).SetLoopsYoyo(2);
        _dropIcon.LocalScale = _dropIconLocalScale;
        _dropIcon.TweenLocalScale(new Vector3(_dropIconLocalScale.X * 1.5f, _dropIconLocalScale.Y * 1.5f, 1), PulseSeconds).SetLoopsYoyo(2);
    }
}
