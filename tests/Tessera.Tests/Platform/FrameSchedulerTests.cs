/*
 * Pins down how a FrameScheduler hands work back to the thread that runs frames. Callbacks queued
 * with Post, from whatever thread, wait until RunPosted drains them; Run does its work on another
 * thread and returns the result or the exception the same way. The first test goes through a whole
 * host to fix the order of stages within a frame, while the others drive a bare scheduler and read
 * its counts, journals and captured log.
 */
using Tessera.Platform.Hosting;
using Tessera.Platform.Logging;
using Tessera.Platform.Routines;
using Tessera.Platform.Scenes;
using Tessera.Platform.Threading;
using Tessera.Platform.Tweening;
using Tessera.Tests.Support;

namespace Tessera.Tests.Platform;

public class FrameSchedulerTests
{
    /// <summary>
    /// Lets a test hook code into the update stage; while OnEachUpdate is null an update does
    /// nothing.
    /// </summary>
    private sealed class Recorder : Component
    {
        public Action? OnEachUpdate;
        protected override void Update() => OnEachUpdate?.Invoke();
    }

    [Fact]
    public void A_frame_runs_the_clock_then_background_completions_then_updates_then_routines_then_tweens()
    {
        using var host = CanvasScene.Create(out var root);
        var journal = new List<string>();
        var frame = () => host.Clock.FrameCount;
        var recorder = root.AddComponent<Recorder>();
        // Runs one frame before the hook is set, so the journal gets its first update entry from
        // the frame under test.
        host.Step();
        recorder.OnEachUpdate = () => journal.Add($"update {frame()}");
        IEnumerator<object?> Routine()
        {
            // Holds the entry back until the routine is resumed, which must happen in the routine
            // stage of the next frame.
            yield return null;
            journal.Add($"routine {frame()}");
        }
        recorder.StartRoutine(Routine());
        // Zero length: the tween ends at its first advance, in the frame below.
        root.TweenLocalScale(System.Numerics.Vector3.One, 0).OnComplete(() => journal.Add($"tween {frame()}"));
        var start = frame();
        var posted = new Thread(() => host.Runtime.Scheduler.Post(() => journal.Add($"completion {frame()}")));
        posted.Start();
        // Joining makes sure the post is queued before the frame starts; otherwise the completion
        // could slip into a later one.
        posted.Join();
        Assert.Empty(journal); // nothing runs on the posting thread or before the next frame

        host.Step();

        // All four entries must carry the new number. With start at 5 the completion reads 6,
        // which shows that the clock moved on before it ran.
        var next = start + 1;
        Assert.Equal([$"completion {next}", $"update {next}", $"routine {next}", $"tween {next}"], journal);
    }

    [Fact]
    public void Completions_from_many_threads_all_run_on_the_frame_thread_in_posting_order_per_thread()
    {
        var scheduler = new FrameScheduler();
        var ran = new List<(int Thread, int Index, int RanOn)>();
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 250; i++)
            {
                // A for loop has one variable shared by its closures. These run after the loop has
                // ended, so without the copy they would all record 250.
                var index = i;
                scheduler.Post(() => ran.Add((t, index, Environment.CurrentManagedThreadId)));
            }
        })).ToArray();
        foreach (var thread in threads) thread.Start();
        foreach (var thread in threads) thread.Join();

        // Four threads post 250 callbacks apiece. The plain list needs no lock because the
        // callbacks run one after another inside this call.
        Assert.Equal(1000, scheduler.RunPosted());

        Assert.All(ran, r => Assert.Equal(Environment.CurrentManagedThreadId, r.RanOn));
        // GroupBy keeps the order within a group, so this checks the order per thread and leaves
        // the interleaving between threads open.
        foreach (var perThread in ran.GroupBy(r => r.Thread))
            Assert.Equal(Enumerable.Range(0, 250), perThread.Select(r => r.Index));
        Assert.Equal(0, scheduler.Pending);
    }

    [Fact]
    public void A_completion_posted_while_draining_waits_for_the_next_step_and_one_that_throws_spares_the_rest()
    {
        var scheduler = new FrameScheduler();
        var journal = new List<string>();
        using var log = Log.Capture();
        scheduler.Post(() => { journal.Add("first"); scheduler.Post(() => journal.Add("posted by first")); });
        scheduler.Post(() => throw new InvalidOperationException("broken completion"));
        scheduler.Post(() => journal.Add("third"));

        // The count covers the callback that threw, but not the one posted during the drain, which
        // is left for the next call.
        Assert.Equal(3, scheduler.RunPosted());
        Assert.Equal(["first", "third"], journal);
        Assert.Contains(log.Errors, e => e.Contains("broken completion"));

        Assert.Equal(1, scheduler.RunPosted());
        Assert.Equal(["first", "third", "posted by first"], journal);
    }

    [Fact]
    public void Background_work_runs_off_the_frame_thread_and_its_result_or_failure_comes_back_on_it()
    {
        var scheduler = new FrameScheduler();
        var frameThread = Environment.CurrentManagedThreadId;
        int? workThread = null, doneThread = null, failedThread = null;
        string? result = null, failure = null;
        using var log = Log.Capture();

        scheduler.Run(() => { workThread = Environment.CurrentManagedThreadId; return "decoded"; },
            r => { result = r; doneThread = Environment.CurrentManagedThreadId; });
        scheduler.Run<string>(() => throw new FormatException("corrupt image"), _ => result = "must not run",
            e => { failure = e.Message; failedThread = Environment.CurrentManagedThreadId; });
        // Has no failure handler, so its exception can only show up in the log.
        scheduler.Run<int>(() => throw new IOException("unreadable file"), _ => { });

        // Drains completions on this thread until the work is finished. The third job sets no
        // variable, so waiting for Running and Pending to reach zero is what guarantees its error
        // has been logged.
        Assert.True(scheduler.RunUntil(() => result != null && failure != null && scheduler.Running == 0 && scheduler.Pending == 0,
            TimeSpan.FromSeconds(10)));
        Assert.NotEqual(frameThread, workThread);
        Assert.Equal(("decoded", frameThread), (result, doneThread));
        Assert.Equal(("corrupt image", frameThread), (failure, failedThread));
        Assert.Contains(log.Errors, e => e.Contains("unreadable file"));
    }
}
