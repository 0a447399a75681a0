using System.Numerics;
using Tessera.Platform.Routines;
using Tessera.Platform.Scenes;

namespace Tessera.App.Shell;

/// <summary>Holds a footer panel at the bottom edge: from 6 s after it is shown, its anchored position is reset every second.</summary>
public sealed class Footer : Component
{
    private Node? m_Rect;

    protected override void Awake() => m_Rect = Node;

    protected override void OnEnable() => StartRoutine(Hold());

    private IEnumerator<object?> Hold()
    {
        yield return Wait.Seconds(5);
        yield return Wait.Seconds(1);
        while (true)
        {
            if (m_Rect != null) m_Rect.AnchoredPosition = Vector2.Zero;
            yield return Wait.Seconds(1);
        }
    }
}
