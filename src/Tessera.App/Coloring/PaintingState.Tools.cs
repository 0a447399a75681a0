using Tessera.App.Content;
using Tessera.App.Services;

namespace Tessera.App.Coloring;

public sealed partial class PaintingState
{
    /// <summary>Bomb radius in cells.</summary>
    private const int BombRadius = 5;

    private static readonly (int X, int Y)[] Neighbours = [(-1, -1), (-1, 0), (-1, 1), (0, -1), (0, 1), (1, -1), (1, 0), (1, 1)];

    /// <summary>A tool button was selected or deselected.</summary>
    public void effectPicked(ESpecialEffect effect, bool enable)
    {
        if (enable)
        {
            _specialEffect = effect;
            oneEffectSelected(effect);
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
    public void BucketDFS(int x, int y, int value)
    {
        // Cells seen by this gathering carry its stamp: an array look-up per cell instead of a set, and no clearing
        // between fills (a painting of 512 x 512 cells has regions of a quarter of a million).
        var cells = _width * _height;
        if (_fillSeen.Length != cells)
        {
            _fillSeen = new int[cells];
            _fillStamp = 0;
        }
        if (++_fillStamp == int.MaxValue)
        {
            Array.Clear(_fillSeen);
            _fillStamp = 1;
        }
        var stamp = _fillStamp;
        var seen = _fillSeen;
        foreach (var i in _listOfIndex)
            if ((uint)i < (uint)cells) seen[i] = stamp;
        if (!Visit(x, y)) return;
        // The explicit stack keeps the order of the recursion: a cell's neighbours in turn, each gone into at once.
        // Three plain arrays (column, row, next neighbour) as deep as the painting has cells.
        if (_fillStackX.Length < cells)
        {
            _fillStackX = new int[cells];
            _fillStackY = new int[cells];
            _fillStackNext = new int[cells];
        }
        int[] sx = _fillStackX, sy = _fillStackY, sn = _fillStackNext;
        var top = 0;
        sx[0] = x;
        sy[0] = y;
        sn[0] = 0;
        while (top >= 0)
        {
            var next = sn[top];
            if (next == Neighbours.Length)
            {
                top--;
                continue;
            }
            sn[top] = next + 1;
            var (dx, dy) = Neighbours[next];
            int nx = sx[top] + dx, ny = sy[top] + dy;
            if (!Visit(nx, ny)) continue;
            top++;
            sx[top] = nx;
            sy[top] = ny;
            sn[top] = 0;
        }

        bool Visit(int vx, int vy)
        {
            if (vx >= _width || vy >= _height || vy < 0 || vx < 0) return false;
            var i = vx + vy * _width;
            if (_paintingMatrix[i].colorIndex != value || seen[i] == stamp) return false;
            seen[i] = stamp;
            _listOfIndex.Add(i);
            return true;
        }
    }

    private int[] _fillSeen = [];
    private int _fillStamp;
    private int[] _fillStackX = [], _fillStackY = [], _fillStackNext = [];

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
        if (_listOfIndex.Count == 0 || _drawBgTexture == null) return;
        var hub = GameManager.Instance;
        var c = _paintingMatrix[_listOfIndex[0]].colorIndex;
        var indexes = new List<int>();
        var numbers = new List<int>();
        foreach (var i in _listOfIndex)
        {
            if (effect == ESpecialEffect.Bomb) c = _paintingMatrix[i].colorIndex;
            if (_paintingMatrix[i].appliedColorIndex == c) continue;
            _paintingMatrix[i].appliedColorIndex = c;
            _drawBgTexture.SetPixel(i % _width, i / _width, _colorArray[c]);
            indexes.Add(i);
            numbers.Add(c);
            _compArray[c] -= 1;
            if (_compArray[c] < 1)
            {
                hub.OneColorCompletedEvent(c, true);
                hintTheNextColor();
            }
        }
        updateAvailables();
        _item?.UpdateDataSave(indexes, numbers);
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
        SoundManager.Instance?.PlaySound2D(SoundType.FillColor, 1);
        var value = _paintingMatrix[x + y * _width].colorIndex;
        PayForTool();
        _listOfIndex.Clear();
        BucketDFS(x, y, value);
        colorListOfIndexes(ESpecialEffect.FillColor);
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
