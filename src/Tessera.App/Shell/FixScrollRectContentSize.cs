using System.Numerics;
using Tessera.Platform.Scenes;

namespace Tessera.App.Shell;

/// <summary>Gives a scroll view's content the width of its viewport, once.</summary>
public sealed class FixScrollRectContentSize : Component
{
    public Node? m_ViewPort;
    public Node? m_Content;

    protected override void Start() => StartRoutine(FixOnce());

    private IEnumerator<object?> FixOnce()
    {
        yield return null;
        if (m_ViewPort != null && m_Content != null) m_Content.Size = new Vector2(m_ViewPort.Width, m_Content.Height);
        Enabled = false;
    }
}
