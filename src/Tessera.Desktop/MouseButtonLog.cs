using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Tessera.Platform.Logging;

namespace Tessera.Desktop;

/// <summary>
/// Every press and release of the left mouse button, in order, as the window system delivered them.
/// <para>
/// Raylib keeps only the button's state at the end of each frame's event poll, so a press and release that arrive in
/// the same poll (a touchpad tap-to-click, a click shorter than a frame) leave no trace in it at all. Raylib links
/// GLFW in privately and exports none of it, so the GLFW call that installs a mouse-button callback is found in the
/// library's own symbol table (an ELF file on Linux, read from disk) and called at its loaded address. Our callback
/// notes the event and hands it on to Raylib's, so Raylib goes on working as before. The cursor-position callback is
/// chained the same way, so every press and release carries where the pointer was when it happened. Where the symbol
/// cannot be found (another platform, a stripped library) nothing is installed and the input falls back to Raylib's
/// state.
/// </para>
/// </summary>
public static unsafe class MouseButtonLog
{
    private const int LeftButton = 0;
    private static readonly List<RawEvent> Events = new();
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _previous;
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> _previousCursor;
    // The pointer as of the last event handled, in the order the window system sent them (window coordinates).
    private static double _cursorX, _cursorY;
    private static bool _cursorKnown;

    /// <summary>One press (or release) and where the pointer was then, in window coordinates (top-left origin).</summary>
    public readonly record struct RawEvent(bool Pressed, Vector2 Position, bool PositionKnown);

    /// <summary>Whether the callback is installed, so <see cref="Drain"/> sees every press and release.</summary>
    public static bool IsInstalled { get; private set; }

    /// <summary>
    /// Starts looking up the GLFW calls on a worker (reading the library's symbol table takes a few milliseconds), so
    /// it is done while the window opens; Raylib's library must be loaded (any Raylib call loads it).
    /// </summary>
    public static Task<(nint Button, nint Cursor)> FindInBackground() => Task.Run(FindCallbackSetters);

    /// <summary>
    /// Installs the callback on Raylib's window; call once after the window is open. <paramref name="found"/> is the
    /// look-up started by <see cref="FindInBackground"/>, if any.
    /// </summary>
    public static void Install(Task<(nint Button, nint Cursor)>? found = null)
    {
        if (IsInstalled) return;
        try
        {
            var (set, setCursor) = found != null ? found.GetAwaiter().GetResult() : FindCallbackSetters();
            if (set == 0)
            {
                Log.Info("Mouse: clicks shorter than a frame are read from the button state only (no GLFW hook here)");
                return;
            }
            var window = (nint)Raylib.GetWindowHandle();
            if (window == 0) return;
            // The pointer's movements are followed too, so each press and release knows where it happened even when
            // the pointer moved on within the same frame (a quick drag).
            if (setCursor != 0)
            {
                var start = Raylib.GetMousePosition();
                lock (Events) (_cursorX, _cursorY, _cursorKnown) = (start.X, start.Y, true);
                var installCursor = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, double, double, void>, delegate* unmanaged[Cdecl]<nint, double, double, void>>)setCursor;
                _previousCursor = installCursor(window, &OnCursorMoved);
            }
            var install = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)set;
            _previous = install(window, &OnMouseButton);
            IsInstalled = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EntryPointNotFoundException or DllNotFoundException or InvalidDataException or ArgumentException)
        {
            Log.Info($"Mouse: no GLFW hook ({e.Message}); clicks shorter than a frame may be missed");
        }
    }

    /// <summary>
    /// Moves the left-button events since the last call into <paramref name="into"/> (emptied first), oldest first.
    /// The caller keeps one list, so a frame makes no garbage here.
    /// </summary>
    public static void Drain(List<RawEvent> into)
    {
        into.Clear();
        lock (Events)
        {
            into.AddRange(Events);
            Events.Clear();
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        // GLFW: 1 is a press, 0 a release (2, a repeat, is not sent for mouse buttons).
        if (button == LeftButton && action is 0 or 1)
            lock (Events) Events.Add(new RawEvent(action == 1, new Vector2((float)_cursorX, (float)_cursorY), _cursorKnown));
        if (_previous != null) _previous(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnCursorMoved(nint window, double x, double y)
    {
        lock (Events) (_cursorX, _cursorY) = (x, y);
        if (_previousCursor != null) _previousCursor(window, x, y);
    }

    /// <summary>The loaded addresses of GLFW's glfwSetMouseButtonCallback and glfwSetCursorPosCallback inside Raylib's library, or 0.</summary>
    private static (nint Button, nint Cursor) FindCallbackSetters()
    {
        if (!OperatingSystem.IsLinux()) return (0, 0);
        var path = LoadedLibraryPath("libraylib");
        if (path == null) return (0, 0);
        var symbols = ElfSymbols.Read(path, ["InitWindow", "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback"]);
        if (!symbols.TryGetValue("InitWindow", out var initWindow) || !symbols.TryGetValue("glfwSetMouseButtonCallback", out var target)) return (0, 0);
        if (!NativeLibrary.TryLoad(path, out var handle) || !NativeLibrary.TryGetExport(handle, "InitWindow", out var loaded)) return (0, 0);
        // The symbols lie in the same library, so they are as far apart in memory as in the file.
        var cursor = symbols.TryGetValue("glfwSetCursorPosCallback", out var c) ? loaded - (nint)initWindow + (nint)c : 0;
        return (loaded - (nint)initWindow + (nint)target, cursor);
    }

    /// <summary>The file of a loaded library whose name starts with <paramref name="name"/>, from the process's memory map.</summary>
    private static string? LoadedLibraryPath(string name)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var slash = line.IndexOf('/');
            if (slash < 0) continue;
            var file = line[slash..];
            if (Path.GetFileName(file).StartsWith(name, StringComparison.Ordinal) && file.Contains(".so", StringComparison.Ordinal)) return file;
        }
        return null;
    }

    /// <summary>Reads symbol values from the full symbol table of a 64-bit little-endian ELF file.</summary>
    private static class ElfSymbols
    {
        public static Dictionary<string, ulong> Read(string path, IReadOnlyCollection<string> wanted)
        {
            var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
            using var stream = File.OpenRead(path);
            using var reader = new BinaryReader(stream);
            if (reader.ReadUInt32() != 0x464C457F || reader.ReadByte() != 2 || reader.ReadByte() != 1)
                throw new InvalidDataException("not a 64-bit little-endian ELF file");
            stream.Position = 0x28;
            var sectionTable = reader.ReadUInt64();
            stream.Position = 0x3A;
            var entrySize = reader.ReadUInt16();
            var count = reader.ReadUInt16();
            if (entrySize < 64 || count == 0 || sectionTable == 0 || sectionTable >= (ulong)stream.Length) return found;
            var sections = new (uint Type, ulong Offset, ulong Size, uint Link, ulong EntrySize)[count];
            for (var i = 0; i < count; i++)
            {
                stream.Position = (long)sectionTable + (long)i * entrySize;
                reader.ReadUInt32();
                var type = reader.ReadUInt32();
                reader.ReadUInt64();
                reader.ReadUInt64();
                var offset = reader.ReadUInt64();
                var size = reader.ReadUInt64();
                var link = reader.ReadUInt32();
                reader.ReadUInt32();
                reader.ReadUInt64();
                sections[i] = (type, offset, size, link, reader.ReadUInt64());
            }
            const uint SymbolTable = 2;
            foreach (var table in sections.Where(s => s.Type == SymbolTable && s.EntrySize >= 24 && s.Link < count))
            {
                var strings = sections[table.Link];
                if (strings.Offset + strings.Size > (ulong)stream.Length || table.Offset + table.Size > (ulong)stream.Length) continue;
                stream.Position = (long)strings.Offset;
                var names = reader.ReadBytes((int)strings.Size);
                for (ulong e = 0; e < table.Size / table.EntrySize; e++)
                {
                    stream.Position = (long)(table.Offset + e * table.EntrySize);
                    var nameAt = reader.ReadUInt32();
                    reader.ReadBytes(4);
                    var value = reader.ReadUInt64();
                    if (value == 0 || nameAt >= names.Length) continue;
                    var end = Array.IndexOf(names, (byte)0, (int)nameAt);
                    if (end < 0) continue;
                    var name = Encoding.ASCII.GetString(names, (int)nameAt, end - (int)nameAt);
                    if (wanted.Contains(name)) found.TryAdd(name, value);
                }
            }
            return found;
        }
    }
}
