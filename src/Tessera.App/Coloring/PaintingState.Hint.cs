using System.Numerics;
using Tessera.App.Services;
using Tessera.Platform.Tweening;

namespace Tessera.App.Coloring;

public sealed partial class PaintingState
{
    /// <summary>A cell that flies into view is shown at least this big, in canvas units.</summary>
    public float HintCellSide = 64f;

    /// <summary>Seconds the hint's flight takes.</summary>
    public float HintFlightTime = 0.45f;

    /// <summary>The markers that show where a hint landed and where the last few cells of a color are; optional.</summary>
    public CellMarkers? _cellMarkers;

    /// <summary>The cell the last hint flew to, or -1.</summary>
    public int LastHintCell { get; private set; } = -1;

    /// <summary>Bumped whenever cells change other than by a single paint, for the markers.</summary>
    internal int CellsVersion { get; private set; }

    /// <summary>
    /// Flies the view to the unpainted cell of the selected color nearest the middle of the view (of any color,
    /// selecting it, when the selected one is done) and makes it blink. Free of charge, so a player who is stuck is
    /// never stuck for lack of credits.
    /// </summary>
    public void ShowHint()
    {
        if (!IsReady || _imageParent == null) return;
        var k = Hub.getCurrentColor().colorIndex;
        var target = NearestUnpainted(k);
        if (target < 0)
        {
            target = NearestUnpainted(-1);
            if (target < 0) return;
            var c = _paintingMatrix[target].colorIndex;
            _colorPicker?.colorSelected(c);
            pickAColor(c);
            Hub.setCurrentColor(new MyColor(_colorArray[c], c));
        }
        SoundManager.Click();
        LastHintCell = target;
        FlyTo(target);
        _cellMarkers?.Blink(target);
    }

    /// <summary>How many cells of palette number <paramref name="index"/> are left (0 for an unknown number).</summary>
    public int RemainingOf(int index) => (uint)index < (uint)_compArray.Length ? Math.Max(0, _compArray[index]) : 0;

    /// <summary>The cells of palette number <paramref name="index"/> not yet painted right.</summary>
    public IEnumerable<int> UnpaintedCells(int index)
    {
        for (var i = 0; i < _paintingMatrix.Length; i++)
            if (_paintingMatrix[i].colorIndex == index && _paintingMatrix[i].appliedColorIndex != index) yield return i;
    }

    // The unpainted cell of a number (any number for -1) closest to the middle of the view, or -1.
    private int NearestUnpainted(int index)
    {
        if (_imageParent == null) return -1;
        var center = _imageParent.InverseTransformPoint(ViewCenterWorld());
        var best = -1;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < _paintingMatrix.Length; i++)
        {
            var p = _paintingMatrix[i];
            if (p.colorIndex == 0 || p.appliedColorIndex == p.colorIndex || (index >= 0 && p.colorIndex != index)) continue;
            var d = Vector2.DistanceSquared(CellCenterLocal(i % _width, i / _width), new Vector2(center.X, center.Y));
            if (d >= bestDistance) continue;
            bestDistance = d;
            best = i;
        }
        return best;
    }

    // Zooms until the cell is comfortably big (never out) and brings it to the middle of the view.
    private void FlyTo(int cell)
    {
        if (_imageParent == null) return;
        var side = CellSideLocal();
        var scale = Math.Clamp(HintCellSide / Math.Max(0.001f, side), HolderScale, MAXSCALE * 0.95f);
        scale = Math.Max(scale, MINSCALE + MINSCALEDELTA + 0.01f);
        var local = CellCenterLocal(cell % _width, cell / _width);
        var position = new Vector3(-local.X * scale, -local.Y * scale, _imageParent.LocalPosition.Z);
        _moveLocalDescr?.Kill();
        _moveLocalDescr = null;
        _imageParent.KillTweens();
        _imageParent.TweenLocalScale(new Vector3(scale, scale, 1), HintFlightTime);
        _imageParent.TweenLocalPosition(position, HintFlightTime).OnComplete(GroupAlphaStep);
        SetPreviewAlpha(MathF.Max(0, _scaleMaxTransparent - scale));
        GroupAlphaStep();
    }

    internal void NoteCellsReplaced() => CellsVersion++;

    /// <summary>Counts the touches, so markers catch up with what a touch painted.</summary>
    internal int CellsTouched => _touchId;

    /// <summary>The painting is built and can be played on.</summary>
    public bool IsPlayable => IsReady && _item != null;
}

public sealed partial class PaintingState
{
    // How many cells carry a palette number; kept by every write of a cell's number, so the progress (read every
    // frame) needs no pass over the cells.
    private int _numberedCells;

    /// <summary>The share of numbered cells painted right, 0..1 (1 for a painting without numbered cells).</summary>
    public float Progress
    {
        get
        {
            if (_numberedCells <= 0) return 1;
            var left = 0;
            for (var c = 1; c < _compArray.Length; c++) left += Math.Max(0, _compArray[c]);
            return Math.Clamp((_numberedCells - left) / (float)_numberedCells, 0, 1);
        }
    }

    // Gives cell i the palette number (0: background) and keeps the count of numbered cells.
    private void SetCellNumber(int i, int number)
    {
        if ((_paintingMatrix[i].colorIndex != 0) != (number != 0)) _numberedCells += number != 0 ? 1 : -1;
        _paintingMatrix[i].colorIndex = number;
    }
}

public sealed partial class PaintingState
{
    /// <summary>Finished and complete: the picture stands clean, without outlines, numbers or shades.</summary>
    public bool IsClean => _item?.PaintingItemDataSave.State == Content.EPaintingItemDataState.Done && _compArray.Length > 0 && checkWinCondition();

    /// <summary>How strongly the outlines, numbers, shade and focus layers show (1 while painting, 0 when clean).</summary>
    public void SetLayerAlpha(float alpha)
    {
        if (_gridBG != null) _gridBG.Color = _gridBG.Color.WithAlpha(alpha);
        if (_bgImg != null) _bgImg.Color = _bgImg.Color.WithAlpha(alpha);
        if (_hintImg != null) _hintImg.Color = _hintImg.Color.WithAlpha(alpha);
        if (_focusImg != null) _focusImg.Color = _focusImg.Color.WithAlpha(alpha);
    }
}

public sealed partial class PaintingState
{
    /// <summary>The finish card and clean look of a finished painting; optional.</summary>
    public PaintingFinish? _finish;
}
