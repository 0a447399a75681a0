/*
 * Moves node properties over time by stepping each tween with the clock's frame delta. Tweens
 * enter the list through Add, and Advance takes each through its delay, the reading of its start
 * value, interpolation and completion, keeping that progress on the tween itself. Killing only
 * clears IsActive; the entry leaves the list at the end of the next Advance pass. Advance must run
 * once per clock frame, since a second call would apply the same delta again.
 */
using System.Numerics;
using Tessera.Platform.Logging;
using Tessera.Platform.Scenes;
using Tessera.Platform.Timing;
using Tessera.Platform.UI;

namespace Tessera.Platform.Tweening;

/// <summary>Advances every tween once per frame, after the routines.</summary>
public sealed class TweenRunner(IClock clock)
{
    private const double Epsilon = 1e-6;
    private readonly List<Tween> _tweens = new();

    /// <summary>Number of tweens still playing.</summary>
    public int Count => _tweens.Count(t => t.IsActive);

    /// <summary>The playing tweens of a node.</summary>
    public IEnumerable<Tween> Of(Node node) => _tweens.Where(t => t.IsActive && t.Target == node);

    /// <summary>
    /// An earlier tween of the same property is not replaced: both write each frame, and the one
    /// added later wins.
    /// </summary>
    internal Tween Add(Tween tween)
    {
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>Kills every tween of <paramref name="node"/>; with <paramref name="complete"/> they jump to their end first. Callbacks are dropped either way.</summary>
    public int KillAll(Node node, bool complete = false)
    {
        var count = 0;
        foreach (var t in _tweens)
        {
            if (!t.IsActive || t.Target != node) continue;
            // A back-and-forth tween jumps to the end of its current leg, and one still in its
            // delay jumps too.
            if (complete) Set(t, t.CurrentTarget);
            // Only marked, not removed, because a completion callback may call this while Advance
            // is walking the list.
            t.IsActive = false;
            count++;
        }
        return count;
    }

    internal void Advance()
    {
        var dt = clock.DeltaTime;
        // Tweens made by a completion callback are appended and start next frame, as with a copy of the list.
        var count = _tweens.Count;
        // Indexing survives a callback that adds a tween, where a foreach would throw.
        for (var i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive) continue;
            if (t.Target.IsDestroyed)
            {
                t.IsActive = false;
                continue;
            }
            if (t.DelayLeft > Epsilon)
            {
                t.DelayLeft -= dt;
                continue;
            }
            if (!t.Begun)
            {
                // The start value is read when the tween first updates, not when it was made.
                t.Begun = true;
                t.From = Get(t);
            }
            else
            {
                t.Elapsed += dt;
            }
            // The tolerance absorbs rounding: 0.1 s at 1/60 s steps ends on the sixth update after
            // the one that read the start value.
            var done = t.Elapsed + Epsilon >= t.Duration;
            // A zero duration goes straight to the target on the first update, avoiding 0/0.
            var k = t.Duration <= 0 ? 1f : (float)Math.Min(1.0, t.Elapsed / t.Duration);
            var eased = EaseFunctions.Apply(t.Ease, k);
            var to = t.CurrentTarget;
            Set(t, Vector3.Lerp(t.From, to, eased));
            if (!done) continue;
            t.LegsPlayed++;
            if (t.Yoyo && (t.Legs < 0 || t.LegsPlayed < t.Legs))
            {
                (t.From, t.To) = (to, t.From);
                t.Elapsed = 0;
                continue;
            }
            // Cleared before the callback, so Count and KillAll called from it no longer include
            // this tween.
            t.IsActive = false;
            if (t.Completed == null) continue;
            try
            {
                t.Completed();
            }
            catch (Exception e)
            {
                Log.Error($"Tween callback on {t.Target.Name} failed: {e}");
            }
        }
        _tweens.RemoveAll(t => !t.IsActive);
    }

    private static Vector3 Get(Tween t) => t.Property switch
    {
        TweenProperty.AnchoredPosition => new Vector3(t.Target.AnchoredPosition, 0),
        TweenProperty.LocalPosition => t.Target.LocalPosition,
        TweenProperty.WorldPosition => t.Target.WorldPosition,
        TweenProperty.LocalScale => t.Target.LocalScale,
        TweenProperty.GroupAlpha => new Vector3(t.Target.GetComponent<CanvasGroup>()?.Alpha ?? 1f, 0, 0),
        _ => Vector3.Zero,
    };

    private static void Set(Tween t, Vector3 v)
    {
        switch (t.Property)
        {
            case TweenProperty.AnchoredPosition: t.Target.AnchoredPosition = new Vector2(v.X, v.Y); break;
            case TweenProperty.LocalPosition: t.Target.LocalPosition = v; break;
            case TweenProperty.WorldPosition: t.Target.WorldPosition = v; break;
            case TweenProperty.LocalScale: t.Target.LocalScale = v; break;
            case TweenProperty.GroupAlpha:
                // Without a group nothing is written, yet the tween still runs its time and
                // completes.
                if (t.Target.GetComponent<CanvasGroup>() is { } g) g.Alpha = v.X;
                break;
        }
    }
}
