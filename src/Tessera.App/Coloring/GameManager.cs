using Tessera.App.Services;
using Tessera.App.Shell;

namespace Tessera.App.Coloring;

/// <summary>
/// The coloring event hub: the selected color, the credit counter and the events between the painting screen,
/// its palette buttons and its tool buttons. Listeners run in the order they were added.
/// </summary>
public sealed class GameManager : Singleton<GameManager>
{
    /// <summary>A palette button was tapped.</summary>
    public event Action<int>? onColorPickedEvent;

    /// <summary>A tool button was selected or deselected by the user.</summary>
    public event Action<ESpecialEffect, bool>? onEffectBtnPickedEvent;

    /// <summary>The painting screen announces a tool's status and how many uses the credit pays for.</summary>
    public event Action<ESpecialEffect, EEffectStatus, int>? onSpecialEffectStatusChangedEvent;

    /// <summary>A palette number became complete or incomplete.</summary>
    public event Action<int, bool>? onOneColorCompletedEvent;

    /// <summary>A palette number's remaining count changed.</summary>
    public event Action<int, int>? onAvailableUpdateEvent;

    private bool _isInit;
    private MyColor _curColor;

    /// <summary>Credits earned on the painting screen; never negative.</summary>
    public int credit { get; private set; }

    /// <summary>Whether <see cref="Init"/> has run.</summary>
    public bool IsInit => _isInit;

    /// <summary>Marks the hub as ready; a second call does nothing.</summary>
    public void Init()
    {
        if (_isInit) return;
        _isInit = true;
    }

    public MyColor getCurrentColor() => _curColor;

    public void setCurrentColor(MyColor color) => _curColor = color;

    public void ColorPicked(int index) => onColorPickedEvent?.Invoke(index);

    public void EffectBtnPicked(ESpecialEffect effect, bool enable) => onEffectBtnPickedEvent?.Invoke(effect, enable);

    public void SpecialEffectStatusChanged(ESpecialEffect effect, EEffectStatus status, int available) =>
        onSpecialEffectStatusChangedEvent?.Invoke(effect, status, available);

    /// <summary>Announces a color's completion (with the chime when it is complete) or its loss.</summary>
    public void OneColorCompletedEvent(int colorIndex, bool completed)
    {
        if (completed) SoundManager.Instance?.PlaySound2D(SoundType.FinishOneColor, 1);
        onOneColorCompletedEvent?.Invoke(colorIndex, completed);
    }

    public void AvailableUpdate(int colorIndex, int available) => onAvailableUpdateEvent?.Invoke(colorIndex, available);

    /// <summary>Adds (or, with a negative value, spends) credits; the counter stops at 0.</summary>
    public void addCredit(int value) => credit = credit + value <= 0 ? 0 : credit + value;

    public void ResetCredit() => credit = 0;
}
