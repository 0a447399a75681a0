using System.Globalization;
using System.Numerics;
using Tessera.App.Services;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Scenes;
using Tessera.Platform.Tweening;
using Tessera.Platform.UI;

namespace Tessera.App.Coloring;

/// <summary>One tool button: its icon tint tells whether the tool can be used or is selected; its label how many uses the credit pays for.</summary>
public sealed class EffectBtn : Component
{
    public Color _unusableColor;
    public Color _usableColor;
    public Color _selectedColor;

    /// <summary>The tool of this button.</summary>
    public ESpecialEffect _effect;

    public Image? _iconImg;

    /// <summary>The number of uses.</summary>
    public Label? _text;

    /// <summary>A free tool shows no count and can be used from the start.</summary>
    public bool _isFree;

    /// <summary>The tap target; the button's own when not set up.</summary>
    public Button? _btn;

    public Color _normalColor = Color.Black;

    /// <summary>The button's scale when created; the pulse swings around it.</summary>
    public Vector3 _originalScale = Vector3.One;

    public EEffectStatus _status = EEffectStatus.Unusable;

    public int _available;

    private GameManager? _hub;

    /// <summary>What the button shows now.</summary>
    public EEffectStatus Status => _status;

    protected override void Awake() => _originalScale = Node.LocalScale;

    protected override void Start()
    {
        _btn ??= GetComponent<Button>();
        if (_btn != null) _btn.Clicked += clickOnBtn;
        if (_isFree)
        {
            SetIcon(_usableColor);
            _status = EEffectStatus.Usable;
        }
        _hub = GameManager.Instance;
        _hub.onSpecialEffectStatusChangedEvent += SpecialEffectStatusChanged;
    }

    // A destroyed button must not go on animating a node that is gone.
    protected override void OnDestroy()
    {
        if (_btn != null) _btn.Clicked -= clickOnBtn;
        if (_hub != null) _hub.onSpecialEffectStatusChangedEvent -= SpecialEffectStatusChanged;
        _hub = null;
    }

    /// <summary>A tap: selects a usable tool, deselects a selected one; an unusable tool only clicks.</summary>
    public void clickOnBtn()
    {
        SoundManager.Click();
        switch (_status)
        {
            case EEffectStatus.Selected:
                _status = EEffectStatus.Usable;
                SetIcon(_usableColor);
                disableAnimation();
                GameManager.Instance.EffectBtnPicked(_effect, false);
                break;
            case EEffectStatus.Usable:
                GameManager.Instance.EffectBtnPicked(_effect, true);
                AnalyticsManager.Instance.LogSpecialEffect(_effect);
                _status = EEffectStatus.Selected;
                SetIcon(_selectedColor);
                selectedAnimation();
                break;
        }
    }

    /// <summary>Pulses the button a little while its tool is selected.</summary>
    public void selectedAnimation() =>
        Node.TweenLocalScale(new Vector3(_originalScale.X * 1.05f, _originalScale.Y * 1.05f, 1), 0.25f).SetLoopsYoyo();

    /// <summary>Stops the pulse and puts the button back at its own scale.</summary>
    public void disableAnimation()
    {
        Node.KillTweens();
        Node.LocalScale = _originalScale;
    }

    /// <summary>
    /// The painting screen's word on this tool: the count (up to "9+") and whether it can be used. Only the
    /// button's own tap makes it selected, so an announced selection changes nothing else.
    /// </summary>
    public void SpecialEffectStatusChanged(ESpecialEffect effect, EEffectStatus status, int available)
    {
        if (effect != _effect) return;
        if (!_isFree && _text != null)
            _text.Text = available < 10 ? available.ToString(CultureInfo.InvariantCulture) : "9+";
        if (status == EEffectStatus.Selected || status == _status) return;
        disableAnimation();
        if (status == EEffectStatus.Usable)
        {
            SetIcon(_usableColor);
            _status = EEffectStatus.Usable;
        }
        else if (status == EEffectStatus.Unusable)
        {
            SetIcon(_unusableColor);
            _status = EEffectStatus.Unusable;
        }
    }

    private void SetIcon(Color color)
    {
        if (_iconImg != null) _iconImg.Color = color;
    }
}
