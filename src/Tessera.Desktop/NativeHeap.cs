using System.Runtime.InteropServices;

namespace Tessera.Desktop;

/// <summary>
/// How the C heap (Raylib, the GL driver, SQLite) hands memory back. glibc serves a large block from its own mapping
/// and unmaps it when freed, but after the first such free it raises that threshold to the freed block's size, so
/// later blocks of up to 32 MB (a font atlas, the driver's staging copies of textures) come from heaps that keep
/// them when freed: start-up's short-lived images stayed in the process's memory to the end. A fixed threshold
/// keeps them going back.
/// </summary>
public static partial class NativeHeap
{
    // glibc's mallopt parameter for the size from which blocks get a mapping of their own; setting it fixes it.
    private const int MmapThreshold = -3;

    /// <summary>Blocks from this size (128 KiB, glibc's own starting value) are given back to the system when freed.</summary>
    public const int LargeBlockBytes = 128 * 1024;

    /// <summary>Fixes the threshold on glibc; elsewhere (or if the call is missing) nothing changes.</summary>
    public static void ReturnLargeBlocks()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            MallOpt(MmapThreshold, LargeBlockBytes);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: its own rules apply.
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);
}
