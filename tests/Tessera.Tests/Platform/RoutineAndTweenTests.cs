/*
 * Checks the timing of routines and tweens frame by frame on a headless host whose clock moves
 * only when a test calls Step. Each test gets its own host with one node and a Probe component:
 * routines are started on the component, tweens on the node or its CanvasGroup. The expected
 * numbers rest on 60 frames to the second, so 0.5 s is 30 steps and 0.25 s is 15. A tween needs
 * one step more than its duration, because its first update only takes the start value.
 */
using System.Numerics;
using Tessera.Platform;
using Tessera.Platform.Hosting;
using Tessera.Platform.Routines;
using Tessera.Platform.Scenes;
using Tessera.Platform.Tweening;
using Tessera.Platform.UI;

using Tessera.Tests.Support;

namespace Tessera.Tests.Platform;

public class RoutineAndTweenTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly Node _node;
    private readonly Probe _probe;

    /// <summary>
    /// Empty on purpose: the tests need a component merely as the owner that StartRoutine is called
    /// on.
    /// </summary>
    private sealed class Probe : Component;

    public RoutineAndTweenTests()
    {
        // xUnit creates a new instance of the class for every test case, so no frame count,
        // routine or tween carries over; Dispose ends the host afterwards.
        _host = CanvasScene.Create(out var root);
        _node = new Node("Probe", root);
        _probe = _node.AddComponent<Probe>();
    }

    public void Dispose() => _host.Dispose();

    private long Frame => _host.Clock.FrameCount;

    [Fact]
    public void Waits_resume_on_the_exact_frame()
    {
        var marks = new List<(string, long)>();
        IEnumerator<object?> Nested()
        {
            marks.Add(("nested", Frame));
            yield return null;
            marks.Add(("nested end", Frame));
        }
        IEnumerator<object?> Body()
        {
            marks.Add(("start", Frame));
            yield return null;
            marks.Add(("one frame", Frame));
            yield return Wait.Seconds(0.5);
            marks.Add(("half a second", Frame));
            yield return Nested();
            marks.Add(("after nested", Frame));
        }
        _host.Step();
        var start = Frame;
        var routine = _probe.StartRoutine(Body());
        // The body runs up to its first yield inside StartRoutine, before any step.
        Assert.Equal([("start", start)], marks);
        _host.Step(60);
        Assert.True(routine.IsDone);
        // One frame for the null, then 30 for the half second gives start + 31. The nested routine
        // begins in that same frame and costs one more for its own null; its parent resumes in the
        // frame it ends, start + 32.
        Assert.Equal([("start", start), ("one frame", start + 1), ("half a second", start + 31), ("nested", start + 31),
            ("nested end", start + 32), ("after nested", start + 32)], marks);
    }

    [Fact]
    public void Hiding_or_destroying_the_owner_stops_its_routines()
    {
        var ticks = 0;
        IEnumerator<object?> Forever()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        var hidden = _probe.StartRoutine(Forever());
        _host.Step(3);
        _node.SetActive(false);
        // Read after hiding, so the comparison shows that not one further tick ran in the next
        // three frames.
        var atHide = ticks;
        _host.Step(3);
        Assert.Equal(atHide, ticks);
        Assert.True(hidden.IsStopped);

        // The hidden routine has already been stopped, so destruction is tested with a new one on
        // the node made active again.
        _node.SetActive(true);
        var destroyed = _probe.StartRoutine(Forever());
        _node.Destroy();
        _host.Step(2);
        Assert.True(destroyed.IsStopped);
    }

    [Fact]
    public void A_tween_starts_from_the_value_at_its_first_update_and_calls_back_once()
    {
        _node.AnchoredPosition = new Vector2(0, 0);
        var done = 0;
        var tween = _node.TweenAnchoredPosition(new Vector2(100, 0), 0.25f).SetEase(Ease.Linear).OnComplete(() => done++);
        _node.AnchoredPosition = new Vector2(40, 0); // moved before the tween began: it starts from here
        _host.Step();
        Assert.Equal(40, _node.AnchoredPosition.X, 3);
        _host.Step(6);
        // Six of 15 frames are 0.4 of the way from 40 to 100, which is 64; starting from 0 would
        // give 40 here.
        Assert.Equal(40 + 60 * 0.4f, _node.AnchoredPosition.X, 3);
        _host.Step(9);
        Assert.Equal(100, _node.AnchoredPosition.X, 3);
        Assert.Equal(1, done);
        Assert.False(tween.IsActive);
        _host.Step(5);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Killing_the_tweens_of_a_node_drops_their_callbacks()
    {
        var group = _node.AddComponent<CanvasGroup>();
        var called = false;
        group.TweenAlpha(0, 0.2f).OnComplete(() => called = true);
        _node.TweenLocalScale(Vector3.Zero, 0.2f).OnComplete(() => called = true);
        _host.Step(3);
        // The count of two shows that the node's own tween and the one on its CanvasGroup are both
        // found.
        Assert.Equal(2, _node.KillTweens());
        _host.Step(30);
        Assert.False(called);
        // The alpha stays where the kill caught it, neither put back to 1 nor moved on to 0.
        Assert.InRange(group.Alpha, 0.01f, 0.99f);
    }

    [Fact]
    public void Delay_and_back_and_forth_looping()
    {
        var group = _node.AddComponent<CanvasGroup>();
        group.TweenAlpha(0, 0.5f).SetEase(Ease.Linear).SetDelay(0.5f).SetLoopsYoyo();
        _host.Step(30);
        Assert.Equal(1, group.Alpha, 3);
        // 31 steps are the first update plus the 30 frames of the leg. Being one frame off would
        // shift alpha by 1/30, about 0.03, which two decimals still catch.
        _host.Step(31);
        Assert.Equal(0, group.Alpha, 2);
        _host.Step(30);
        Assert.Equal(1, group.Alpha, 2);
    }

    [Theory]
    [InlineData(1, 2f)]
    [InlineData(2, 1f)]
    [InlineData(3, 2f)]
    public void A_counted_back_and_forth_plays_its_legs_then_completes_once(int legs, float end)
    {
        var completions = 0;
        _node.TweenLocalScale(new Vector3(2, 2, 2), 0.25f).SetEase(Ease.Linear).SetLoopsYoyo(legs).OnComplete(() => completions++);
        // One step for the start value and 15 for the first leg, so each case stands at 2 here.
        // The 60 steps below are ample for the at most 30 frames left; an odd number of legs ends
        // at 2, an even one back at 1.
        _host.Step(16);
        Assert.Equal(2f, _node.LocalScale.X, 3);
        _host.Step(60);
        Assert.Equal(end, _node.LocalScale.X, 3);
        Assert.Equal(1, completions);
        Assert.Equal(0, _host.Runtime.Tweens.Count);
    }
}
