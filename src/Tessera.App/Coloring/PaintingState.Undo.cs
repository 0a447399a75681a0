using Tessera.App.Content;
using Tessera.Platform.Mathematics;

namespace Tessera.App.Coloring;

public sealed partial class PaintingState
{
    // Every touch gets its own number, so the changes it makes (also a tap's paint that lands after the finger
    // lifted) form one undoable action.
    private int _touchId;

    /// <summary>Raised after an undo or a redo changed the painting.</summary>
    public event Action? HistoryChanged;

    /// <summary>Whether there is an action to undo.</summary>
    public bool CanUndo => _item?.History.CanUndo ?? false;

    /// <summary>Whether there is an undone action to do again.</summary>
    public bool CanRedo => _item?.History.CanRedo ?? false;

    /// <summary>Takes back the last action: its cells, counts, credits, record steps and completion.</summary>
    public void Undo() => Step(undo: true);

    /// <summary>Does the last undone action again.</summary>
    public void Redo() => Step(undo: false);

    private int NextTouch() => ++_touchId;

    private void UseTouch(int touch)
    {
        if (_item != null) _item.History.Touch = touch;
    }

    private void NoteCredit(int before)
    {
        if (_item != null) _item.History.NoteCredit(Hub.credit - before);
    }

    private void Step(bool undo)
    {
        if (!IsReady || _item == null || _item.IsDestroyed) return;
        var save = _item.PaintingItemDataSave;
        var history = _item.History;
        var action = undo ? history.Undo(save, _item.PaintingItemData) : history.Redo(save, _item.PaintingItemData);
        if (action == null) return;
        // Changes after this belong to a new action.
        UseTouch(NextTouch());
        ApplyRecordCells(action.CellIndexes());
        var hub = Hub;
        if (action.Credit != 0)
        {
            hub.addCredit(undo ? -action.Credit : action.Credit);
            _specialUI?.UpdateDropIcon();
            toolEnableCheck();
        }
        if (undo && save.State == EPaintingItemDataState.Done && !checkWinCondition()) save.State = EPaintingItemDataState.Painting;
        // Redraws the shade and the focus layer for the cells as they are now.
        pickAColor(hub.getCurrentColor().colorIndex);
        // The painting was celebrated when it was first finished; doing its last action again only finishes it.
        if (!undo) MarkFinished(celebrate: false);
        _item.Save();
        // The markers catch up with cells that changed other than by a paint.
        NoteCellsReplaced();
        HistoryChanged?.Invoke();
    }

    /// <summary>
    /// Brings cells, counts, the paint layer and the number and grid layers in line with the save record for the
    /// given cells, announcing every count and completion that changed.
    /// </summary>
    internal void ApplyRecordCells(IEnumerable<int> indexes)
    {
        if (_item == null || _drawBgTexture == null) return;
        var save = _item.PaintingItemDataSave;
        var numbers = save.DrawMatrix ?? _item.PaintingItemData.Matrix!;
        var applied = save.Matrix!;
        var before = (int[])_compArray.Clone();
        var blocksChanged = false;
        // The preview under the layers is the thumbnail as it was when the painting opened, so a cell painted before
        // then still shows its color there: an undone cell gets the gray of its right color under it, as it would
        // have after reopening, or it would look painted while it is not.
        var preview = _item.CurrentTexture is { IsReleased: false } t && _previewImage?.Texture == t ? t : null;
        var previewChanged = false;
        foreach (var i in indexes)
        {
            if ((uint)i >= (uint)_paintingMatrix.Length) continue;
            int c0 = _paintingMatrix[i].colorIndex, a0 = _paintingMatrix[i].appliedColorIndex;
            int c = numbers[i], a = applied[i];
            if (c0 != 0 && a0 != c0 && c0 < _compArray.Length) _compArray[c0] -= 1;
            if (c != 0 && a != c && c < _compArray.Length) _compArray[c] += 1;
            SetCellNumber(i, c);
            _paintingMatrix[i].appliedColorIndex = a;
            int x = i % _width, y = i / _width;
            _drawBgTexture.SetPixel(x, y, CellPaint(c, a));
            if (preview != null && c > 0 && a != c && c < _colorArray.Length)
            {
                preview.SetPixel(x, y, Helper.ConvertColorToGrayscale(_colorArray[c], fixTransparent: true));
                previewChanged = true;
            }
            if (c != c0)
            {
                RedrawCellBlocks(x, y, c);
                blocksChanged = true;
            }
        }
        var hub = Hub;
        for (var c = 1; c < _compArray.Length; c++)
        {
            if (_compArray[c] == before[c]) continue;
            hub.AvailableUpdate(c, _compArray[c]);
            if ((before[c] < 1) != (_compArray[c] < 1)) hub.OneColorCompletedEvent(c, _compArray[c] < 1);
        }
        ShowPaintLayer();
        if (previewChanged) preview!.Apply();
        if (!blocksChanged) return;
        _bgTexture?.Apply();
        _gridBGTexture?.Apply();
    }

    // The paint-layer pixel of a cell, as the build draws it: its color when right, half strength when wrong,
    // white for a background cell.
    private Color CellPaint(int number, int applied)
    {
        if (number == 0) return Color.White;
        if (applied == 0 || applied >= _colorArray.Length) return Color.Clear;
        return _colorArray[applied].WithAlpha(applied == number ? _colorArray[applied].a : 0.5f);
    }

    // The outline and digits of one cell block, or none for a background cell.
    private void RedrawCellBlocks(int x, int y, int number)
    {
        var data = DataManager.Instance;
        var s = _multiBGScale;
        if (number == 0)
        {
            if (data.OneClearPixelArray is { } clear)
            {
                _gridBGTexture?.SetPixels(s * x, s * y, s, s, clear);
                _bgTexture?.SetPixels(s * x, s * y, s, s, clear);
            }
            return;
        }
        if (data.OneSquareArray is { } square) _gridBGTexture?.SetPixels(s * x, s * y, s, s, square);
        if (data.OnePixelArray is { } blank) _bgTexture?.SetPixels(s * x, s * y, s, s, blank);
        DrawNumber(number, s * x + 3, s * y);
    }
}
