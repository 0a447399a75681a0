using System.Runtime.InteropServices;

namespace Tessera.Desktop;

/// <summary>
/// How the C heap (Raylib, the GL driver, SQLite) hands memory back. glibc serves a large block from its own mapping
/// and unmaps it when freed, but after the first such free it raises that threshold to the freed block's size, so
/// later blocks of up to 32 MB (a font atlas, the driver's staging copies of textures) come from heaps that keep
/// them when freed: start-up's short-lived images stayed in the process's memory to the end. A fixed threshold
/// keeps them going back.
/// Fixing it also fixes the size of free memory at the top of the heap that is handed back (128 KiB), and that is
/// too small for a frame: large blocks are taken and freed on the frame thread every frame while the GL driver draws,
/// and with the top of the heap handed back each time, each came back as fresh pages the kernel zeroed anew: about
/// 850 KB of page faults a frame, and close to half of the frame thread's time on a scrolling library. Keeping up to
/// <see cref="KeptTopBytes"/> free at the top lets those blocks be reused.
/// </summary>
public static partial class NativeHeap
{
    // glibc's mallopt parameter for the size from which blocks get a mapping of their own; setting it fixes it.
    private const int MmapThreshold = -3;

    // glibc's mallopt parameter for the free memory at the top of the heap above which it is handed back.
    private const int TrimThreshold = -1;

    /// <summary>Blocks from this size (128 KiB, glibc's own starting value) are given back to the system when freed.</summary>
    public const int LargeBlockBytes = 128 * 1024;

    /// <summary>Free memory at the top of the heap kept for reuse (16 MiB; 4 MiB still let the per-frame blocks go).</summary>
    public const int KeptTopBytes = 16 << 20;

    /// <summary>Fixes the threshold on glibc; elsewhere (or if the call is missing) nothing changes.</summary>
    public static void ReturnLargeBlocks()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            MallOpt(MmapThreshold, LargeBlockBytes);
            MallOpt(TrimThreshold, KeptTopBytes);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: its own rules apply.
        }
    }

    /// <summary>
    /// Hands the C heaps' free memory back to the system, on a worker (it takes about a millisecond): what stays free
    /// below the kept top, and the heaps of the threads that are gone or idle (the start-up's file readers, font
    /// rasterisers and compiler threads keep heaps of their own). Called after the game's heavy moments, once their
    /// garbage is collected.
    /// </summary>
    public static void HandBackFreeSoon()
    {
        if (!OperatingSystem.IsLinux()) return;
        ThreadPool.UnsafeQueueUserWorkItem(static _ => HandBackFree(), null);
    }

    /// <summary>Hands the C heaps' free memory back to the system now; elsewhere than glibc, nothing happens.</summary>
    public static void HandBackFree()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: its own rules apply.
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);
}
