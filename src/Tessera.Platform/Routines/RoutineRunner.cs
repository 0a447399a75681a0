using Tessera.Platform.Scenes;
using Tessera.Platform.Timing;

namespace Tessera.Platform.Routines;

/// <summary>Resumes the routines of the app once per frame, after the components' updates.</summary>
public sealed class RoutineRunner(IClock clock)
{
    private readonly List<Routine> _routines = new();

    /// <summary>Number of routines still running.</summary>
    public int Count => _routines.Count(r => !r.IsDone);

    /// <summary>Starts a routine and runs its first part at once.</summary>
    public Routine Start(Component? owner, IEnumerator<object?> body)
    {
        var routine = new Routine(owner, body);
        _routines.Add(routine);
        routine.Step(clock);
        return routine;
    }

    /// <summary>Stops every routine owned by <paramref name="owner"/>.</summary>
    public void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.Stop();
    }

    /// <summary>Resumes every routine whose wait is over; routines started meanwhile wait for their own turn.</summary>
    internal void ResumeAll()
    {
        // Routines started meanwhile are appended and wait for the next frame; the count is taken first.
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsReady(clock)) r.Step(clock);
        }
        _routines.RemoveAll(r => r.IsDone);
    }
}
