using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tessera.App.Content;
using Tessera.App.Library;
using Tessera.Platform.Imaging;
using Tessera.Platform.Logging;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Tweening;

namespace Tessera.App.Coloring;

// Readying the first Fill. A Fill of a large region is one frame's work, but the first one of a run also paid for what
// only a first one needs: compiling the code around its loops (the whole path runs once, cold) and the first touch of
// its buffers, whose fresh memory costs a page fault every 4 KB (several milliseconds for 512 x 512 cells, on top of
// a Fill that takes about as long). Picking the Fill tool does both on a worker, so the Fill that follows finds them
// done. A Fill that comes before the worker is through makes its own buffers, as it always did.
public sealed partial class PaintingState
{
    // The worker readying the buffers of a Fill on a painting of this size.
    private Task<FillBuffers?>? _fillReadying;
    private (int Width, int Height) _fillReadyingFor;
    private int[]? _fillReadyingApplied;

    // Set once the code of a Fill has been compiled in this process.
    private static int _fillCodeReady;

    /// <summary>A Fill's buffers for a painting of one size, their memory touched.</summary>
    private sealed class FillBuffers(int width, int height)
    {
        public readonly int Width = width, Height = height;
        public readonly byte[] Grid = new byte[(width + 2) * (height + 2)];
        public readonly uint[] Stack = new uint[width * height];
        public readonly int[] ToPaint = new int[width * height];
    }

    /// <summary>Whether the code of a Fill has been compiled ahead in this process, without a failure.</summary>
    internal static bool IsFillCodeCompiled => Volatile.Read(ref _fillCodeReady) == 2;

    /// <summary>Starts readying a Fill of this painting on a worker, unless that is under way.</summary>
    private void ReadyFill()
    {
        int w = _width, h = _height;
        if (w <= 0 || h <= 0) return;
        // The applied numbers of a painting nobody has painted much are a new array that has only been read: its pages
        // are not the process's own yet, and the Fill's step writes one cell in every one of them.
        var applied = _item?.PaintingItemDataSave.Matrix;
        if (_fillReadying != null && _fillReadyingFor == (w, h) && ReferenceEquals(_fillReadyingApplied, applied)) return;
        var compile = Interlocked.CompareExchange(ref _fillCodeReady, 1, 0) == 0;
        var buffers = !FillBuffersFit(w, h);
        _fillReadyingFor = (w, h);
        _fillReadyingApplied = applied;
        _fillReadying = Task.Run(() =>
        {
            if (compile) CompileFillPath();
            if (applied != null) TouchShared(applied);
            return buffers ? MakeFillBuffers(w, h) : null;
        });
    }

    /// <summary>Waits for the worker readying a Fill (tests, benchmarks); false when there is none or it failed.</summary>
    internal bool WaitForFillReady()
    {
        if (_fillReadying is not { } task) return false;
        try
        {
            task.Wait();
        }
        catch (AggregateException)
        {
            return false;
        }
        return true;
    }

    // Before a Fill: the buffers the worker made, when it is through and they are for this painting. A worker still
    // under way is left to finish for nothing; this Fill makes what it needs itself.
    private void TakeReadiedFillBuffers()
    {
        if (_fillReadying is not { } task) return;
        _fillReadying = null;
        _fillReadyingApplied = null;
        if (!task.IsCompletedSuccessfully || task.Result is not { } ready) return;
        if (ready.Width != _width || ready.Height != _height) return;
        if (_fillGrid.Length != ready.Grid.Length) _fillGrid = ready.Grid;
        if (_fillStack.Length < ready.Stack.Length) _fillStack = ready.Stack;
        if (_fillToPaint.Length < ready.ToPaint.Length) _fillToPaint = ready.ToPaint;
    }

    // Whether the kept buffers already hold a Fill of every region of a painting of this size.
    private bool FillBuffersFit(int w, int h)
    {
        var cells = w * h;
        return _fillGrid.Length == (w + 2) * (h + 2) && _fillStack.Length >= cells && _fillToPaint.Length >= cells;
    }

    // Buffers as large as a Fill of the whole painting needs, each page written once. New arrays read as zeros, and
    // writing zeros keeps them so.
    private static FillBuffers MakeFillBuffers(int w, int h)
    {
        var ready = new FillBuffers(w, h);
        Touch(ready.Grid);
        Touch(MemoryMarshal.AsBytes(ready.Stack.AsSpan()));
        Touch(MemoryMarshal.AsBytes(ready.ToPaint.AsSpan()));
        return ready;
    }

    // Every page of an array that the main thread may write meanwhile (undo and redo change applied numbers), written
    // once: adding nothing atomically keeps whatever it holds, whenever the other write comes.
    private static void TouchShared(int[] values)
    {
        for (var i = 0; i < values.Length; i += 1024) Interlocked.Add(ref values[i], 0);
    }

    /// <summary>Writes a zero every 4 KB, so the pages of a new array are the process's before it is used.</summary>
    internal static void Touch(Span<byte> bytes)
    {
        for (var i = 0; i < bytes.Length; i += 4096) Volatile.Write(ref bytes[i], 0);
    }

    private static void CompileFillPath()
    {
        try
        {
            foreach (var (_, method) in FillCallees()) if (method != null) RuntimeHelpers.PrepareMethod(method.MethodHandle);
            PaintingItem.CompileFillStep();
            // The library's generic code a Fill runs, by running it on a few bytes: the runs of cells to paint found
            // in a row of the gathering's grid and the pixels they fill.
            ReadOnlySpan<byte> row = [CellOpen, CellGathered, CellGathered, 0];
            var start = row.IndexOf(CellGathered);
            GC.KeepAlive(row[start..].IndexOfAnyExcept(CellGathered));
            Span<uint> pixels = stackalloc uint[64];
            pixels.Fill((uint)start);
            Span<PaintingPoint> points = new PaintingPoint[2];
            foreach (ref var point in points[1..]) point.appliedColorIndex = start;
            Volatile.Write(ref _fillCodeReady, 2);
        }
        catch (Exception e)
        {
            // Only time is at stake: the first Fill compiles what is left.
            Log.Error($"Getting the Fill ready failed: {e.Message}");
        }
    }

    /// <summary>
    /// What a Fill calls besides its loops (which start-up compiles, see <see cref="FillPath"/>): the tool's payment, the
    /// painted pixels, the record step and its undo rows, the counts and the finish of the painting. Each entry is a
    /// name and a method of that name, or no method when none has the name (a method renamed and no longer readied).
    /// Methods that are called through an interface or as overrides (a routine's steps) are not compiled this way;
    /// the celebration, which is one, starts in the frame after the finish.
    /// </summary>
    internal static IEnumerable<(string Name, MethodBase? Method)> FillCallees() =>
    [
        .. Named(nameof(PaintingState), typeof(PaintingState).GetMethods(All),
        [
            nameof(UseFill), nameof(PayForTool), nameof(hintTheNextColor), nameof(updateAvailables), nameof(ShowPaintLayer),
            nameof(RefreshFocusCells), nameof(winCondition), nameof(MarkFinished), nameof(checkWinCondition), nameof(ZoomOut),
            nameof(SetPreviewAlpha), nameof(TakeReadiedFillBuffers),
        ]),
        .. Named(nameof(Texture2D), typeof(Texture2D).GetMethods(All), [nameof(Texture2D.SetPixels), nameof(Texture2D.SetPixelRun), "Packed", "Changed", nameof(Texture2D.Apply)]),
        .. Named(nameof(PaintingItem), typeof(PaintingItem).GetMethods(All),
        [
            nameof(PaintingItem.UpdateDataSave), "TakeReadiedFillStep", "AddToolStep", "StartPainting",
            nameof(PaintingItem.MarkChanged),
        ]),
        .. Named(nameof(UndoHistory), typeof(UndoHistory).GetMethods(All), ["get_NextChangeStartsAction", nameof(UndoHistory.NoteToolStep), nameof(UndoHistory.NoteStep), "Current"]),
        .. Named(nameof(UndoAction), typeof(UndoAction).GetMethods(All), [nameof(UndoAction.SetToolRows)]),
        .. Named(nameof(TweenExtensions), typeof(TweenExtensions).GetMethods(All), [nameof(TweenExtensions.TweenLocalPosition), nameof(TweenExtensions.TweenLocalScale)]),
        .. Named(nameof(CelebrationBanner), typeof(CelebrationBanner).GetMethods(All), [nameof(CelebrationBanner.Play)]),
    ];

    private const BindingFlags All = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static IEnumerable<(string, MethodBase?)> Named(string type, MethodInfo[] methods, string[] names)
    {
        foreach (var name in names)
        {
            var found = false;
            foreach (var method in methods)
            {
                if (method.Name != name) continue;
                found = true;
                yield return ($"{type}.{name}", method);
            }
            if (!found) yield return ($"{type}.{name}", null);
        }
    }
}
