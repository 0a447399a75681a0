using System.Runtime.InteropServices;

namespace Tessera.Desktop;

/// <summary>
/// Whether a window can be opened at all, asked before Raylib is. Raylib's Linux build draws through X11 and GLX,
/// and when GLFW cannot start (no display, a display nobody answers on, no GLX) Raylib goes on initialising OpenGL
/// anyway and the process dies on a null function pointer. So the same two things GLFW needs are tried here first:
/// the X display named by DISPLAY opens, and it offers the GLX extension.
/// The connection made for the check stays open until <see cref="Release"/>, called once the window is up: an X
/// server with no other client (Xvfb, as xvfb-run starts it) resets when its last client leaves, and GLFW
/// connecting during that reset fails, which is the crash this check is here to prevent.
/// </summary>
public static unsafe class DisplayCheck
{
    /// <summary>
    /// Null when a window can be tried; otherwise one line saying why not and what to do instead.
    /// <paramref name="getEnvironment"/> reads the environment (the DISPLAY the X library will use).
    /// </summary>
    public static string? WhyNoWindow(Func<string, string?> getEnvironment)
    {
        // Only Linux goes through X11 here; elsewhere Raylib's own platform layer decides.
        if (!OperatingSystem.IsLinux()) return null;
        const string instead = "run Tessera in a desktop session or under Xvfb (xvfb-run), or use --headless";
        var name = getEnvironment("DISPLAY");
        if (string.IsNullOrEmpty(name))
            return $"Cannot open a window: no X display (DISPLAY is not set); {instead}";
        if (!TryLoad(["libX11.so.6", "libX11.so"], out var x11))
            return $"Cannot open a window: the X library (libX11.so.6) is not installed; {instead}";
        // The libraries stay loaded: GLFW loads the same ones next, and unloading OpenGL drivers is not safe.
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) ||
            !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            return $"Cannot open a window: the X library has no XOpenDisplay; {instead}";
        // Null: the DISPLAY environment variable names the display, as GLFW will use it.
        var display = ((delegate* unmanaged[Cdecl]<byte*, nint>)open)(null);
        if (display == 0)
            return $"Cannot open a window: cannot connect to the X display {name}; {instead}";
        if (!HasGlx(display))
        {
            ((delegate* unmanaged[Cdecl]<nint, int>)close)(display);
            return $"Cannot open a window: the X display {name} offers no OpenGL (GLX); {instead}";
        }
        s_held = display;
        s_close = close;
        return null;
    }

    private static nint s_held;
    private static nint s_close;

    /// <summary>Closes the check's own connection; call it once the window's connection is open (or failed).</summary>
    public static void Release()
    {
        var display = Interlocked.Exchange(ref s_held, 0);
        if (display != 0) ((delegate* unmanaged[Cdecl]<nint, int>)s_close)(display);
    }

    // The libraries GLFW itself tries for GLX, in its order.
    private static bool HasGlx(nint display)
    {
        if (!TryLoad(["libGLX.so.0", "libGL.so.1", "libGL.so"], out var gl)) return false;
        if (!NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var query)) return false;
        int errorBase, eventBase;
        return ((delegate* unmanaged[Cdecl]<nint, int*, int*, int>)query)(display, &errorBase, &eventBase) != 0;
    }

    private static bool TryLoad(string[] names, out nint handle)
    {
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out handle)) return true;
        handle = 0;
        return false;
    }
}
