using System.Runtime.CompilerServices;

namespace Tessera.Tests.Support;

/// <summary>
/// The suite blocks thread-pool threads in ways the game never does at once: many apps side by side, each with a
/// picker copy, a camera folder pass or a decode waiting on its time limit. The pool adds threads beyond its minimum
/// (one per core) only about twice a second, so a busy run could keep a test's background work waiting for seconds
/// and run it past its limits. A higher floor makes the pool start a thread whenever work is queued and none is free.
/// </summary>
internal static class ThreadPoolFloor
{
    public const int Threads = 128;

#pragma warning disable CA2255 // The test assembly is the application here: this must hold before any test runs.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Raise()
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, Threads), Math.Max(io, Threads));
    }
}
