using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tessera.App.Content;
using Tessera.App.Services;

namespace Tessera.App.Coloring;

public sealed partial class PaintingState
{
    /// <summary>Bomb radius in cells.</summary>
    private const int BombRadius = 5;

    /// <summary>A tool button was selected or deselected.</summary>
    public void effectPicked(ESpecialEffect effect, bool enable)
    {
        if (enable)
        {
            _specialEffect = effect;
            oneEffectSelected(effect);
            if (effect == ESpecialEffect.FillColor) ReadyFill();
        }
        else
        {
            _specialEffect = ESpecialEffect.None;
        }
    }

    /// <summary>Announces the status of every tool but the chosen one, which deselects any other.</summary>
    public void oneEffectSelected(ESpecialEffect effect)
    {
        var hub = GameManager.Instance;
        var credit = hub.credit;
        foreach (var tool in new[] { ESpecialEffect.FillColor, ESpecialEffect.Bomb })
        {
            if (tool == effect) continue;
            if (credit >= RequiredCredit(tool)) hub.SpecialEffectStatusChanged(tool, EEffectStatus.Usable, credit / RequiredCredit(tool));
            else hub.SpecialEffectStatusChanged(tool, EEffectStatus.Unusable, 0);
        }
        foreach (var tool in new[] { ESpecialEffect.Pen, ESpecialEffect.Eraser })
            if (tool != effect) hub.SpecialEffectStatusChanged(tool, EEffectStatus.Usable, 0);
    }

    /// <summary>After a credit change: the paid tools show what the credit pays for, and an unaffordable active one drops.</summary>
    public void toolEnableCheck()
    {
        var hub = GameManager.Instance;
        foreach (var tool in new[] { ESpecialEffect.FillColor, ESpecialEffect.Bomb })
        {
            var cost = RequiredCredit(tool);
            if (hub.credit >= cost)
            {
                hub.SpecialEffectStatusChanged(tool, _specialEffect == tool ? EEffectStatus.Selected : EEffectStatus.Usable, hub.credit / cost);
            }
            else
            {
                hub.SpecialEffectStatusChanged(tool, EEffectStatus.Unusable, 0);
                if (_specialEffect == tool) _specialEffect = ESpecialEffect.None;
            }
        }
    }

    /// <summary>The paid tools unusable, the free ones usable.</summary>
    public void disableAllTools()
    {
        var hub = GameManager.Instance;
        hub.SpecialEffectStatusChanged(ESpecialEffect.FillColor, EEffectStatus.Unusable, 0);
        hub.SpecialEffectStatusChanged(ESpecialEffect.Bomb, EEffectStatus.Unusable, 0);
        hub.SpecialEffectStatusChanged(ESpecialEffect.Pen, EEffectStatus.Usable, 0);
        hub.SpecialEffectStatusChanged(ESpecialEffect.Eraser, EEffectStatus.Usable, 0);
    }

    /// <summary>
    /// Gathers the 8-connected region of cells numbered <paramref name="value"/> into <see cref="_listOfIndex"/>, depth-first
    /// in the neighbour order of a recursive search; an explicit stack keeps large regions off the call stack.
    /// </summary>
    public void BucketDFS(int x, int y, int value) => Gather(x, y, value);

    // What the ringed grid of a gathering holds for a cell. Bit 0: the search may still go there (a cell of the
    // region's number not gathered yet). Bit 3: gathered. Bit 5: painted right already.
    private const byte CellOpen = 1, CellGathered = 0x08, CellRight = 0x20;

    // The ringed grid of the last gathering: a byte a cell, the painting's cells inside a ring of closed cells one
    // cell wide, so no neighbour needs a bounds test. Row r, column c of the painting is byte (r + 1) * (width + 2) + c + 1.
    private byte[] _fillGrid = [];
    private uint[] _fillStack = [];

    // The cells of the last gathering that are not painted right yet, in gathering order.
    private int[] _fillToPaint = [];
    private int _fillToPaintCount;

    /// <summary>
    /// The search of <see cref="BucketDFS"/>; it also leaves the gathered cells marked in <see cref="_fillGrid"/> and
    /// those not painted right in <see cref="_fillToPaint"/>. Without <paramref name="listed"/> the gathered cells are
    /// not added to <see cref="_listOfIndex"/> (a Fill by a tap needs only what is to paint). Returns how many cells it
    /// gathered.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Gather(int x, int y, int value, bool listed = true)
    {
        _fillToPaintCount = 0;
        int w = _width, h = _height;
        if (x >= w || y >= h || y < 0 || x < 0) return 0;
        var cells = w * h;
        var matrix = _paintingMatrix;
        var stride = w + 2;
        var padded = stride * (h + 2);
        if (_fillGrid.Length != padded) _fillGrid = new byte[padded];
        var grid = _fillGrid;
        // Cells past the end of a short matrix have no number: closed.
        var known = Math.Min(cells, matrix.Length);
        // How many cells are open: when the search has gathered them all, nothing is left for it to find.
        var open = 0;
        for (var row = 0; row < h; row++)
        {
            int from = row * w, to = (row + 1) * stride + 1;
            var line = grid.AsSpan(to, w);
            var count = Math.Clamp(known - from, 0, w);
            var points = count > 0 ? matrix.AsSpan(from, count) : default;
            for (var col = 0; col < points.Length; col++)
            {
                // Without branches: the cells of a painting are anything but predictable.
                var isOpen = points[col].colorIndex == value ? CellOpen : 0;
                var right = points[col].appliedColorIndex == value ? CellRight : 0;
                line[col] = (byte)(isOpen * (CellOpen | right));
                open += isOpen;
            }
            line[count..].Clear();
        }
        var list = _listOfIndex;
        // Cells listed already count as gathered.
        foreach (var i in list)
        {
            if ((uint)i >= (uint)cells) continue;
            ref var listedCell = ref grid[(i / w + 1) * stride + i % w + 1];
            open -= listedCell & CellOpen;
            listedCell &= unchecked((byte)~CellOpen);
        }
        var start = (y + 1) * stride + x + 1;
        if ((grid[start] & CellOpen) == 0) return 0;

        // The region is written straight into the list's storage, which keeps its size from one fill to the next.
        var first = list.Count;
        if (listed) CollectionsMarshal.SetCount(list, first + cells);
        var gathered = listed ? CollectionsMarshal.AsSpan(list) : default;
        var n = first;
        var last = first + open;
        if (_fillToPaint.Length < cells) _fillToPaint = new int[cells];
        var toPaint = _fillToPaint;
        var paint = 0;
        // The explicit stack keeps the order of the recursion: a cell's neighbours in turn, each gone into at once.
        // One word an entry: the cell in the grid and the neighbour to go on from (24 and 4 bits, room for paintings
        // of up to 4000 x 4000 cells; definitions stop at 512 x 512).
        if (_fillStack.Length < cells) _fillStack = new uint[cells];
        var stack = _fillStack;
        // A cell's index comes back from its place in the grid, the division by the grid's width done as a
        // multiplication: grid row q holds painting row q - 1 from grid column 1, so index at - stride + 1 - 2q.
        var byStride = ulong.MaxValue / (uint)stride + 1;
        // The neighbours in the order the recursion visits them, as steps in the ringed grid.
        Span<int> steps = [-stride - 1, -1, stride - 1, -stride, stride, 1 - stride, 1, stride + 1];
        // The cell being looked around and the neighbour to look at next stay in locals. A cell the search stands on
        // is inside the ring, so its eight neighbours are inside the grid: they are read without a bounds test.
        ref var g0 = ref MemoryMarshal.GetArrayDataReference(grid);
        ref var step0 = ref MemoryMarshal.GetReference(steps);
        int at = start, cell = x + y * w, next = 0, top = 0;
        while (true)
        {
            var mark = Unsafe.Add(ref g0, at);
            Unsafe.Add(ref g0, at) = (byte)((mark & ~CellOpen) | CellGathered);
            if (listed) gathered[n] = cell;
            n++;
            if ((mark & CellRight) == 0) toPaint[paint++] = cell;
            // With every open cell gathered the rest of the search would only step back (a region that holds all the
            // cells of its number: most of a large Fill's search).
            if (n == last) break;
            // The next open neighbour from here, else back to where this cell was found from, and so on.
            while (true)
            {
                while (next < 8 && (Unsafe.Add(ref g0, at + Unsafe.Add(ref step0, next)) & CellOpen) == 0) next++;
                if (next < 8 || top == 0) break;
                var entry = stack[--top];
                at = (int)(entry & 0xFFFFFF);
                next = (int)(entry >> 24);
            }
            if (next == 8) break;
            stack[top++] = (uint)at | ((uint)(next + 1) << 24);
            at += Unsafe.Add(ref step0, next);
            next = 0;
            cell = at - stride + 1 - 2 * (int)Math.BigMul(byStride, (ulong)at, out _);
        }
        if (listed) CollectionsMarshal.SetCount(list, n);
        _fillToPaintCount = paint;
        return n - first;
    }

    /// <summary>
    /// The loops of a Fill, for compiling on a worker at start-up. They are compiled fully optimised at once
    /// (precompiled code, which the published build would run otherwise, made a whole 512 x 512 Fill take 14 ms of
    /// gathering alone where the optimised code takes 2 to 3).
    /// </summary>
    internal static IEnumerable<System.Reflection.MethodBase> FillPath()
    {
        const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        foreach (var method in typeof(PaintingState).GetMethods(all))
            if (method.Name is nameof(Gather) or nameof(PaintGathered)) yield return method;
    }

    /// <summary>Gathers the numbered cells of a disc, quarter by quarter (axis cells twice, the centre four times).</summary>
    public void BombArraySearch(int xCenter, int yCenter, int radius)
    {
        for (var dx = -radius; dx <= 0; dx++)
        for (var dy = -radius; dy <= 0; dy++)
        {
            if (dx * dx + dy * dy > radius * radius) continue;
            Consider(xCenter + dx, yCenter + dy);
            Consider(xCenter + dx, yCenter - dy);
            Consider(xCenter - dx, yCenter + dy);
            Consider(xCenter - dx, yCenter - dy);
        }

        void Consider(int x, int y)
        {
            if (x < 0 || y < 0 || x >= _width || y >= _height) return;
            var i = x + y * _width;
            if (_paintingMatrix[i].colorIndex != 0) _listOfIndex.Add(i);
        }
    }

    /// <summary>Paints the gathered cells with their right color as one record step.</summary>
    public void colorListOfIndexes(ESpecialEffect effect)
    {
        var count = _listOfIndex.Count;
        if (count == 0 || _drawBgTexture == null) return;
        var hub = GameManager.Instance;
        var matrix = _paintingMatrix;
        var listed = CollectionsMarshal.AsSpan(_listOfIndex);
        var c = matrix[listed[0]].colorIndex;
        // The painted cells and their numbers go into buffers kept from one use to the next, as long as the longest list
        // (a Fill grows the first alone).
        if (_paintedCells.Length < count) _paintedCells = new int[count];
        if (_paintedNumbers.Length < count) _paintedNumbers = new int[count];
        var cells = _paintedCells;
        var numbers = _paintedNumbers;
        int painted = 0, shown = 0;
        var bomb = effect == ESpecialEffect.Bomb;
        foreach (var i in listed)
        {
            if (bomb) c = matrix[i].colorIndex;
            if (matrix[i].appliedColorIndex == c) continue;
            matrix[i].appliedColorIndex = c;
            cells[painted] = i;
            numbers[painted] = c;
            painted++;
            _compArray[c] -= 1;
            if (_compArray[c] < 1)
            {
                // The layer shows the cells painted so far before the selection moves on.
                PaintCells(painted);
                hub.OneColorCompletedEvent(c, true);
                hintTheNextColor();
            }
        }
        PaintCells(painted);
        updateAvailables();
        _item?.UpdateDataSave(cells.AsSpan(0, painted), numbers.AsSpan(0, painted));
        _listOfIndex.Clear();
        ShowPaintLayer();
        winCondition();

        // The paint-layer pixels of the painted cells not written yet, in their right colors: one write for a run of
        // cells of one color (all of a Fill).
        void PaintCells(int upTo)
        {
            var layer = _drawBgTexture!;
            while (shown < upTo)
            {
                var number = numbers[shown];
                var run = shown + 1;
                while (run < upTo && numbers[run] == number) run++;
                layer.SetPixels(cells.AsSpan(shown, run - shown), _colorArray[number]);
                shown = run;
            }
        }
    }

    private int[] _paintedCells = [], _paintedNumbers = [];

    /// <summary>
    /// What <see cref="colorListOfIndexes"/> does for a Fill with the list <see cref="Gather"/> made, with the same
    /// results in the same order, from what the gathering marked: the cells to paint are known without looking again,
    /// and in a large region their numbers and pixels are written row by row (the gathering order goes up and down
    /// the columns of a tall region, a row apart at every step; the record keeps that order).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PaintGathered(int value, int gathered)
    {
        if (gathered == 0 || _drawBgTexture == null) return;
        var hub = GameManager.Instance;
        var toPaint = _fillToPaint.AsSpan(0, _fillToPaintCount);
        if (toPaint.Length > 0)
        {
            var matrix = _paintingMatrix;
            int w = _width, h = _height;
            if (toPaint.Length * 8 >= w * h)
            {
                // Row by row, a run of cells to paint at a time: the gathering marked them, and in a large region the
                // runs are long.
                var grid = _fillGrid;
                var stride = w + 2;
                var color = _colorArray[value];
                var layer = _drawBgTexture;
                for (var row = 0; row < h; row++)
                {
                    var line = grid.AsSpan((row + 1) * stride + 1, w);
                    var from = row * w;
                    var col = 0;
                    while (col < w)
                    {
                        var start = line[col..].IndexOf(CellGathered);
                        if (start < 0) break;
                        start += col;
                        var length = line[start..].IndexOfAnyExcept(CellGathered);
                        if (length < 0) length = w - start;
                        foreach (ref var point in matrix.AsSpan(from + start, length)) point.appliedColorIndex = value;
                        layer.SetPixelRun(start, row, length, color);
                        col = start + length;
                    }
                }
            }
            else
            {
                foreach (var i in toPaint) matrix[i].appliedColorIndex = value;
                _drawBgTexture.SetPixels(toPaint, _colorArray[value]);
            }
            // One count down per painted cell, announcing the color completed for every cell that leaves it below 1
            // (once, for counts that add up): the decrements before the first such cell in one step.
            var left = _compArray[value];
            var quiet = Math.Min(toPaint.Length, Math.Max(0, left - 1));
            _compArray[value] = left - quiet;
            for (var j = quiet; j < toPaint.Length; j++)
            {
                _compArray[value] -= 1;
                hub.OneColorCompletedEvent(value, true);
                hintTheNextColor();
            }
        }
        updateAvailables();
        _item?.UpdateDataSave(toPaint, value);
        _listOfIndex.Clear();
        ShowPaintLayer();
        winCondition();
    }

    /// <summary>Shades the cells numbered <paramref name="index"/>.</summary>
    public void pickAColor(int index)
    {
        if (_hintBgTexture == null) return;
        // Black at 0.3 over the cells of the color, transparent elsewhere, written as bytes: no buffer per pick.
        var shade = Tessera.Platform.Mathematics.Color.ToByte(0.3f);
        var bytes = _hintBgTexture.RawData;
        var cells = Math.Min(_width * _height, _paintingMatrix.Length);
        bytes.Clear();
        for (var i = 0; i < cells; i++)
            if (_paintingMatrix[i].colorIndex == index) bytes[i * 4 + 3] = shade;
        _hintBgTexture.Apply();
        if (_hintImg != null) _hintImg.Texture = _hintBgTexture;
        RedrawFocus();
    }

    /// <summary>Selects the first palette number with cells left, quietly (no pick event).</summary>
    public void hintTheNextColor()
    {
        for (var k = 1; k < _compArray.Length; k++)
        {
            if (_compArray[k] < 1) continue;
            _colorPicker?.colorSelected(k);
            pickAColor(k);
            GameManager.Instance.setCurrentColor(new MyColor(_colorArray[k], k));
            return;
        }
    }

    private static int RequiredCredit(ESpecialEffect tool) => tool == ESpecialEffect.Bomb ? BOMB_REQUIREMENT_CREDIT : BUCKET_REQUIREMENT_CREDIT;

    private void PayForTool()
    {
        GameManager.Instance.addCredit(-RequiredCredit(_specialEffect));
        _specialUI?.UpdateDropIcon();
        toolEnableCheck();
    }

    private void UseFill(int x, int y)
    {
        TakeReadiedFillBuffers();
        SoundManager.Instance?.PlaySound2D(SoundType.FillColor, 1);
        var value = _paintingMatrix[x + y * _width].colorIndex;
        // Most large Fills paint every cell left of their number: the step's arrays are made for that many meanwhile.
        if ((uint)value < (uint)_compArray.Length) _item?.ReadyFillStep(_compArray[value]);
        PayForTool();
        _listOfIndex.Clear();
        // BucketDFS and colorListOfIndexes(FillColor) in one, sharing what the gathering found.
        PaintGathered(value, Gather(x, y, value, listed: false));
    }

    private void UseBomb(int x, int y)
    {
        SoundManager.Instance?.PlaySound2D(SoundType.Bome, 1);
        PayForTool();
        _listOfIndex.Clear();
        BombArraySearch(x, y, BombRadius);
        colorListOfIndexes(ESpecialEffect.Bomb);
    }

    private void UsePen(int x, int y)
    {
        var hub = GameManager.Instance;
        var i = x + y * _width;
        var c = _paintingMatrix[i].colorIndex;
        var k = hub.getCurrentColor().colorIndex;
        _multiBGScale = DataManager.MultiBGScale;
        _drawBgTexture!.SetPixel(x, y, _colorArray[k]);
        var lowered = false;
        if (_paintingMatrix[i].appliedColorIndex != c)
        {
            _compArray[c] -= 1;
            lowered = true;
        }
        _paintingMatrix[i].appliedColorIndex = k;
        SetCellNumber(i, k);
        hub.AvailableUpdate(c, _compArray[c]);
        var s = _multiBGScale;
        if (_bgTexture != null && DataManager.Instance.OnePixelArray is { } clear) _bgTexture.SetPixels(s * x, s * y, s, s, clear);
        DrawNumber(k, s * x + 3, s * y);
        // A numbered cell has its outline, as it will have when the painting is next opened; it shows with the digits.
        if (_gridBGTexture != null && DataManager.Instance.OneSquareArray is { } outline) _gridBGTexture.SetPixels(s * x, s * y, s, s, outline);
        _item?.UpdateDataSave(i, k);
        _item?.UpdateDataSaveDraw(i, k);
        ShowPaintLayer();
        if (lowered && _compArray[c] < 1) hub.OneColorCompletedEvent(c, true);
        // Renumbering the last wrong cell finishes the painting as surely as painting it.
        winCondition();
    }

    private void UseEraser(int x, int y)
    {
        var hub = GameManager.Instance;
        var i = x + y * _width;
        var c = _paintingMatrix[i].colorIndex;
        var lowered = false;
        if (_paintingMatrix[i].appliedColorIndex != c)
        {
            _compArray[c] -= 1;
            lowered = true;
        }
        hub.AvailableUpdate(c, _compArray[c]);
        _paintingMatrix[i].appliedColorIndex = 0;
        SetCellNumber(i, 0);
        _drawBgTexture!.SetPixel(x, y, Tessera.Platform.Mathematics.Color.White);
        _item?.UpdateDataSave(i, 0);
        _item?.UpdateDataSaveDraw(i, 0);
        ShowPaintLayer();
        ClearCellMarks(x, y);
        if (lowered && _compArray[c] < 1) hub.OneColorCompletedEvent(c, true);
        winCondition();
    }

    /// <summary>
    /// An erased cell becomes background at once and looks as it will when the painting is next opened: no digits, no
    /// outline, no shade.
    /// </summary>
    private void ClearCellMarks(int x, int y)
    {
        var s = _multiBGScale;
        var clear = DataManager.Instance.OnePixelArray;
        if (clear != null && _bgTexture != null)
        {
            _bgTexture.SetPixels(s * x, s * y, s, s, clear);
            _bgTexture.Apply();
        }
        if (clear != null && _gridBGTexture != null)
        {
            _gridBGTexture.SetPixels(s * x, s * y, s, s, clear);
            _gridBGTexture.Apply();
        }
        if (_hintBgTexture != null)
        {
            _hintBgTexture.SetPixel(x, y, Tessera.Platform.Mathematics.Color.Clear);
            _hintBgTexture.Apply();
        }
    }
}
