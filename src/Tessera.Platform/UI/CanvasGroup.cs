using Tessera.Platform.Scenes;

namespace Tessera.Platform.UI;

/// <summary>
/// Settings for a whole subtree: its alpha is multiplied down the tree when drawing; when not interactable,
/// buttons and sliders inside ignore input; when not blocking hit tests, pointer hits pass through the subtree.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Whether every group from <paramref name="node"/> up to the root is interactable.</summary>
    public static bool IsInteractable(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n.GetComponent<CanvasGroup>() is { Interactable: false }) return false;
        return true;
    }
}
