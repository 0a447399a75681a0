using System.Numerics;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Tweening;

namespace Tessera.App.Coloring;

public sealed partial class PaintingState
{
    /// <summary>How much one key press zooms in or out.</summary>
    public float KeyZoomFactor = 1.25f;

    /// <summary>How far one arrow key press pans, in canvas units.</summary>
    public float KeyPanStep = 120f;

    /// <summary>Picks palette number <paramref name="index"/> as a tap on its swatch would, and scrolls the strip to it.</summary>
    public void SelectColor(int index)
    {
        if (_colorPicker == null || index < 1 || index > _colorPicker._ListOfColorBtn.Count) return;
        _colorPicker._ListOfColorBtn[index - 1].clickOnBtn();
        _colorPicker.BringIntoView(index);
    }

    /// <summary>One zoom step about the middle of the canvas: in for a positive direction, out for a negative one.</summary>
    public void ZoomStep(int direction)
    {
        if (_imageParent == null || direction == 0 || !IsReady) return;
        var s = HolderScale;
        var target = direction > 0 ? s * KeyZoomFactor : s / KeyZoomFactor;
        scalePinchZoom(target - s, ViewCenterWorld());
    }

    /// <summary>Back to the whole painting fitted in the canvas.</summary>
    public void FitView()
    {
        if (_imageParent == null) return;
        _moveLocalDescr?.Kill();
        _moveLocalDescr = null;
        _imageParent.KillTweens();
        _imageParent.TweenLocalScale(Vector3.One, 0.25f);
        _imageParent.TweenLocalPosition(Vector3.Zero, 0.25f).OnComplete(GroupAlphaStep);
        SetPreviewAlpha(1);
        GroupAlphaStep();
    }

    /// <summary>Pans a zoomed canvas by one step (x to the right, y up), kept inside the pan window.</summary>
    public void PanStep(int dx, int dy)
    {
        if (_imageParent == null || HolderScale <= MINSCALE + MINSCALEDELTA) return;
        // The arrow shows which way the view moves over the painting, so the painting moves the other way.
        _imageParent.LocalPosition -= new Vector3(dx * KeyPanStep, dy * KeyPanStep, 0);
        LimitInsideBoundary();
    }

    /// <summary>The middle of the visible canvas in world coordinates.</summary>
    internal Vector3 ViewCenterWorld()
    {
        var viewport = _imageParent?.Parent;
        if (viewport == null) return Vector3.Zero;
        var c = viewport.WorldRect.Center;
        return new Vector3(c.X, c.Y, _imageParent!.WorldPosition.Z);
    }

    /// <summary>The centre of cell (x, y) in the canvas holder's coordinates (the paint layer holds one pixel a cell).</summary>
    internal Vector2 CellCenterLocal(int x, int y)
    {
        var layer = _drawImg?.Node;
        var r = layer?.Rect ?? new RectF(-_maxView / 2f, -_maxView / 2f, _maxView, _maxView);
        var offset = layer?.LocalPosition ?? Vector3.Zero;
        return new Vector2(offset.X + r.X + (x + 0.5f) * r.Width / _width, offset.Y + r.Y + (y + 0.5f) * r.Height / _height);
    }

    /// <summary>The side of one cell in the canvas holder's coordinates.</summary>
    internal float CellSideLocal()
    {
        var r = _drawImg?.Node.Rect ?? new RectF(0, 0, _maxView, _maxView);
        return Math.Min(r.Width / Math.Max(1, _width), r.Height / Math.Max(1, _height));
    }
}
