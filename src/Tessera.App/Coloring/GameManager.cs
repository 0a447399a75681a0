using Tessera.App.Shell;

namespace Tessera.App.Coloring;

/// <summary>The coloring event hub: the selected color, the credit counter and the coloring events.</summary>
public sealed class GameManager : Singleton<GameManager>
{
    private bool m_IsInit;

    /// <summary>Whether <see cref="Init"/> has run.</summary>
    public bool IsInit => m_IsInit;

    /// <summary>Marks the hub as ready; a second call does nothing.</summary>
    public void Init()
    {
        if (m_IsInit) return;
        m_IsInit = true;
    }
}
