using Tessera.Platform.Input;
using Tessera.Platform.UI;

namespace Tessera.App.Shell;

/// <summary>A button that also reports a long press (held for <see cref="m_HoldingTime"/> seconds of real time).</summary>
public sealed class ButtonExtend : Button
{
    public float m_HoldingTime = 1f;

    /// <summary>Raised once per press when the button has been held long enough.</summary>
    public event Action? OnHold;

    private bool m_IsPressing;
    private double m_PressingStartTime;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        m_IsPressing = true;
        m_PressingStartTime = Runtime.Clock.RealtimeSinceStartup;
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        m_IsPressing = false;
    }

    protected override void Update()
    {
        if (!m_IsPressing || Runtime.Clock.RealtimeSinceStartup - m_PressingStartTime < m_HoldingTime - 1e-6) return;
        m_IsPressing = false;
        OnHold?.Invoke();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        m_IsPressing = false;
    }
}
