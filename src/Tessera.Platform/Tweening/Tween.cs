using System.Numerics;
using Tessera.Platform.Scenes;

namespace Tessera.Platform.Tweening;

/// <summary>The property of a node that a tween animates.</summary>
public enum TweenProperty
{
    AnchoredPosition,
    LocalPosition,
    WorldPosition,
    LocalScale,
    /// <summary>The alpha of the node's <see cref="UI.CanvasGroup"/>.</summary>
    GroupAlpha,
}

/// <summary>
/// The handle of one animation of one property of one node. It starts from the property's value at its first
/// update (after the delay) and reaches the target after the duration; then its completion callback runs once.
/// </summary>
public sealed class Tween
{
    private readonly Func<Vector3>? _dynamicTarget;
    internal Vector3 From;
    internal Vector3 To;
    internal bool Begun;
    internal double Elapsed;
    internal double DelayLeft;
    internal Action? Completed;

    internal Tween(Node target, TweenProperty property, Vector3 to, Func<Vector3>? dynamicTarget, float duration)
    {
        Target = target;
        Property = property;
        To = to;
        _dynamicTarget = dynamicTarget;
        Duration = duration;
    }

    public Node Target { get; }
    public TweenProperty Property { get; }
    public float Duration { get; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public float Delay { get; private set; }

    /// <summary>Plays back and forth (see <see cref="Legs"/>).</summary>
    public bool Yoyo { get; private set; }

    /// <summary>How many legs a back-and-forth tween plays before it completes; −1 for no end.</summary>
    public int Legs { get; private set; } = 1;

    internal int LegsPlayed;

    /// <summary>False once the tween has completed or was killed.</summary>
    public bool IsActive { get; internal set; } = true;

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = seconds;
        DelayLeft = seconds;
        return this;
    }

    /// <summary>Loops back and forth forever.</summary>
    public Tween SetLoopsYoyo()
    {
        Yoyo = true;
        Legs = -1;
        return this;
    }

    /// <summary>
    /// Plays <paramref name="legs"/> legs in all, alternating direction, then completes: 2 goes there and back
    /// once. Values below 1 play one leg.
    /// </summary>
    public Tween SetLoopsYoyo(int legs)
    {
        Yoyo = true;
        Legs = Math.Max(1, legs);
        return this;
    }

    /// <summary>Sets the one callback that runs when the tween completes.</summary>
    public Tween OnComplete(Action callback)
    {
        Completed = callback;
        return this;
    }

    /// <summary>Stops the tween where it is; its callback never runs.</summary>
    public void Kill() => IsActive = false;

    internal Vector3 CurrentTarget => _dynamicTarget?.Invoke() ?? To;
}
