using System.Collections.Concurrent;
using Tessera.Platform.Logging;

namespace Tessera.Platform.Threading;

/// <summary>
/// The one way back from background work to the frame thread. Any thread may <see cref="Post"/> a completion;
/// the runtime runs every posted completion at one step of the frame, right after the clock advances
/// (<see cref="Runtime.Step"/>), in the order they were posted. So whatever a completion changes is seen by the
/// whole frame that follows, and nothing of the game is touched from another thread.
/// </summary>
public sealed class FrameScheduler
{
    private readonly ConcurrentQueue<Action> _posted = new();
    private int _background;

    /// <summary>Completions posted and not yet run.</summary>
    public int Pending => _posted.Count;

    /// <summary>Background work started with <see cref="Run{T}"/> that has not posted its completion yet.</summary>
    public int Running => Volatile.Read(ref _background);

    /// <summary>Queues <paramref name="completion"/> to run on the frame thread at the next scheduler step. Safe from any thread.</summary>
    public void Post(Action completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        _posted.Enqueue(completion);
    }

    /// <summary>
    /// Runs <paramref name="work"/> on the thread pool and posts <paramref name="completion"/> with its result. When
    /// the work throws, <paramref name="failed"/> is posted with the exception instead (without one, the failure is
    /// logged). The work must not touch the game's objects; the completions may.
    /// </summary>
    public void Run<T>(Func<T> work, Action<T> completion, Action<Exception>? failed = null)
    {
        ArgumentNullException.ThrowIfNull(work);
        ArgumentNullException.ThrowIfNull(completion);
        Interlocked.Increment(ref _background);
        Task.Run(() =>
        {
            try
            {
                var result = work();
                Post(() => completion(result));
            }
            catch (Exception e)
            {
                Post(() =>
                {
                    if (failed != null) failed(e);
                    else Log.Error($"Background work failed: {e.Message}");
                });
            }
            finally
            {
                Interlocked.Decrement(ref _background);
            }
        });
    }

    /// <summary>
    /// Runs the completions posted before this call, in order, on the calling thread (the runtime's frame step; tests
    /// without a runtime call it themselves). One that throws is logged and the others still run. Completions posted
    /// while this runs wait for the next call, so a completion that posts again cannot hold the frame. Returns how
    /// many ran.
    /// </summary>
    public int RunPosted()
    {
        var count = _posted.Count;
        var ran = 0;
        for (; ran < count && _posted.TryDequeue(out var completion); ran++)
        {
            try
            {
                completion();
            }
            catch (Exception e)
            {
                Log.Error($"A background completion failed: {e}");
            }
        }
        return ran;
    }

    /// <summary>
    /// Runs posted completions until <paramref name="condition"/> holds, for code that has no frame loop (tools, tests,
    /// shutdown); false when it did not within <paramref name="timeout"/>.
    /// </summary>
    public bool RunUntil(Func<bool> condition, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            RunPosted();
            if (condition()) return true;
            if (DateTime.UtcNow > deadline) return false;
            Thread.Sleep(2);
        }
    }
}
