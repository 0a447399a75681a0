namespace Tessera.Platform;

/// <summary>
/// A value that exists once per running app: what a game holds in a static field, but kept apart for every
/// <see cref="Runtime"/>, so that apps side by side in one process (parallel tests) do not see each other's.
/// It is read and written through <see cref="Runtime.Current"/>; without a runtime it reads as none.
/// </summary>
public sealed class PerRuntime<T> where T : class
{
    /// <summary>The value of the current runtime, or none.</summary>
    public T? Value
    {
        get => Runtime.HasCurrent ? Runtime.Current.GetKept(this) as T : null;
        set
        {
            if (Runtime.HasCurrent) Runtime.Current.Keep(this, value);
        }
    }
}
