using System.Numerics;
using Tessera.Platform.Scenes;
using Tessera.Platform.UI;

namespace Tessera.Platform.Tweening;

/// <summary>Starting and cancelling tweens on nodes.</summary>
public static class TweenExtensions
{
    private static TweenRunner Runner(Node node) => (node.Runtime ?? Runtime.Current).Tweens;

    private static Tween Start(Node node, TweenProperty property, Vector3 to, float duration, Func<Vector3>? follow = null) =>
        Runner(node).Add(new Tween(node, property, to, follow, duration));

    public static Tween TweenAnchoredPosition(this Node node, Vector2 to, float duration) =>
        Start(node, TweenProperty.AnchoredPosition, new Vector3(to, 0), duration);

    public static Tween TweenLocalPosition(this Node node, Vector3 to, float duration) =>
        Start(node, TweenProperty.LocalPosition, to, duration);

    public static Tween TweenWorldPosition(this Node node, Vector3 to, float duration) =>
        Start(node, TweenProperty.WorldPosition, to, duration);

    /// <summary>Moves the node towards a target read anew every frame, so it follows a moving target.</summary>
    public static Tween TweenWorldPosition(this Node node, Func<Vector3> target, float duration) =>
        Start(node, TweenProperty.WorldPosition, target(), duration, target);

    public static Tween TweenLocalScale(this Node node, Vector3 to, float duration) =>
        Start(node, TweenProperty.LocalScale, to, duration);

    /// <summary>Fades the group's alpha; the tween belongs to the group's node.</summary>
    public static Tween TweenAlpha(this CanvasGroup group, float to, float duration) =>
        Start(group.Node, TweenProperty.GroupAlpha, new Vector3(to, 0, 0), duration);

    /// <summary>Cancels every tween of the node; their completion callbacks never run.</summary>
    public static int KillTweens(this Node node, bool complete = false) => Runner(node).KillAll(node, complete);
}
