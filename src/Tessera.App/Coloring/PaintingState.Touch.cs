using System.Numerics;
using Tessera.App.Services;
using Tessera.Platform.Input;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Routines;
using Tessera.Platform.Tweening;

namespace Tessera.App.Coloring;

public sealed partial class PaintingState
{
    /// <summary>Pan window in the canvas holder's parent coordinates.</summary>
    private const float WindowLeft = -300, WindowRight = 300, WindowTop = 500, WindowBottom = -400;

    private float HolderScale => _imageParent?.LocalScale.X ?? 1;

    /// <summary>A finger went down on the canvas: paint its cell after the delay unless it starts to pan.</summary>
    public void PointerDown(PointerEventData data)
    {
        _lastTouchDragX = 0;
        _lastTouchDragY = 0;
        if (Runtime.Input.FingerCount > 1) return;
        _isDragging = false;
        _multiplePixelPaint = false;
        NextTouch();
        _touch = new CanvasTouch();
        StartStroke(data);
        _pendingPaints.RemoveAll(r => r.IsDone);
        _pendingPaints.Add(StartRoutine(drawOnePixelInTime(data.Position, EPainter.Selected)));
    }

    /// <summary>
    /// Paints at the touch position <see cref="_paintDelayTimer"/> seconds later, unless the touch pans by then. A quick
    /// tap has already ended when its paint lands, so that paint is stored at once rather than at a touch-up that
    /// has passed.
    /// </summary>
    public IEnumerator<object?> drawOnePixelInTime(Vector2 touchPos, EPainter painter)
    {
        var touchId = _touchId;
        var touch = _touch;
        yield return Wait.Seconds(_paintDelayTimer);
        // Each touch keeps its own drag flag, so a later touch neither cancels nor revives this one's paint.
        if (touch?.Dragged ?? _isDragging) yield break;
        UseTouch(touchId);
        // The stroke goes on from where this paint lands (the canvas may have moved since the press) unless the
        // finger has moved since.
        if (touchId == _touchId && _lastTouchDragX == 0 && _lastTouchDragY == 0) _strokePoint = CellPoint(touchPos);
        drawOnePixel(touchPos, painter);
        if (touch is { Ended: true }) SavePendingProgress();
    }

    /// <summary>The finger moved: paint along the path once painting began, otherwise pan the zoomed canvas.</summary>
    public void PointerDrag(PointerEventData data)
    {
        var p = data.Position;
        var first = _lastTouchDragX == 0 || _lastTouchDragY == 0;
        var single = Runtime.Input.FingerCount <= 1;
        if (single && _multiplePixelPaint)
        {
            // The resting finger has painted: every movement paints, its first one too. Only a pan needs the previous
            // position, and a quick stroke would otherwise skip the cell it moved onto first.
            UseTouch(_touchId);
            PaintStroke(data);
        }
        else if (single && !first && !_isZooming && _imageParent != null && HolderScale > MINSCALE + MINSCALEDELTA)
        {
            var current = _imageParent.LocalPosition;
            var target = current + new Vector3(p.X - _lastTouchDragX, p.Y - _lastTouchDragY, 0);
            _imageParent.LocalPosition = DampedStep(current, target, Runtime.Clock.DeltaTime);
        }
        if (single && !first)
        {
            _isDragging = true;
            if (_touch != null) _touch.Dragged = true;
        }
        _lastTouchDragX = p.X;
        _lastTouchDragY = p.Y;
        // A second finger ends the stroke's path: a later paint starts again from its own cell.
        _hasStrokePoint = single && data.PointerId == _strokePointer;
        _strokePoint = CellPoint(p);
    }

    /// <summary>The finger lifted: store the progress and pull a panned canvas back into the window.</summary>
    public void PointerUp(PointerEventData data)
    {
        _multiplePixelPaint = false;
        if (_touch != null) _touch.Ended = true;
        if (_specialEffect == ESpecialEffect.Pen) StartRoutine(saveBGTexture());
        SavePendingProgress();
        if (!_isDragging) return;
        _isDragging = false;
        if (HolderScale > MINSCALE + MINSCALEDELTA) LimitInsideBoundary();
    }

    /// <summary>The cell under a screen position (device pixels, bottom-left origin), or (−1, 0) outside the painting.</summary>
    public Vector2Int getPixelCoordinate(Vector2 position)
    {
        if (!CellFrame(out var origin, out var cell)) return new Vector2Int(-1, 0);
        var w = cell.X * _width;
        var h = cell.Y * _height;
        if (origin.X < position.X && position.X < origin.X + w && origin.Y < position.Y && position.Y < origin.Y + h)
        {
            // A point a rounding step from the far edge must still name the last cell, not one past it.
            var x = Math.Min((int)MathF.Floor((position.X - origin.X) / cell.X), _width - 1);
            var y = Math.Min((int)MathF.Floor((position.Y - origin.Y) / cell.Y), _height - 1);
            return new Vector2Int(x, y);
        }
        return new Vector2Int(-1, 0);
    }

    /// <summary>
    /// Where a screen position (device pixels, bottom-left origin) lies in cell units: cell (x, y) covers x..x+1 and
    /// y..y+1, as <see cref="getPixelCoordinate"/> finds it; also outside the painting.
    /// </summary>
    public Vector2 CellPoint(Vector2 position)
    {
        if (!CellFrame(out var origin, out var cell)) return new Vector2(float.NaN, float.NaN);
        return (position - origin) / cell;
    }

    // The screen position of the painting's bottom-left corner and the size of one cell on the screen.
    private bool CellFrame(out Vector2 origin, out Vector2 cell)
    {
        origin = cell = default;
        if (_bgImg == null || _width <= 0 || _height <= 0) return false;
        var screen = Runtime.Screen;
        var world = _bgImg.Node.WorldPosition;
        var c = screen.WorldToScreen(new Vector2(world.X, world.Y));
        var ownWidth = Node.Rect.Width;
        var k = ownWidth > 0 ? screen.Width / ownWidth : screen.Scale;
        var s = HolderScale;
        var preview = _previewImage?.Node.Rect ?? new RectF(0, 0, _maxView, _maxView);
        var w = k * s * preview.Width;
        var h = k * s * preview.Height;
        if (!(w > 0 && h > 0)) return false;
        origin = new Vector2(c.X - w / 2, c.Y - h / 2);
        cell = new Vector2(w / _width, h / _height);
        return true;
    }

    // The cells of the stroke so far: where its previous event was (in cell units, which stay right when the canvas
    // moves under a resting finger), which pointer drew it, and the cell it painted last.
    private Vector2 _strokePoint;
    private bool _hasStrokePoint;
    private int _strokePointer;
    private int _strokeLastCell = -1;
    private readonly List<Vector2Int> _strokeCells = new();

    private void StartStroke(PointerEventData data)
    {
        _strokePoint = CellPoint(data.Position);
        _hasStrokePoint = true;
        _strokePointer = data.PointerId;
        _strokeLastCell = -1;
    }

    /// <summary>
    /// A painting drag event: every cell the finger crossed since the previous event gets the touch, in the order it
    /// crossed them, so a stroke faster than a cell an event leaves no gaps. The cell the stroke painted last is not
    /// touched again unless the finger is still on it. Fill and Bomb act once, on the cell under the finger; a color
    /// completed on the way ends the painting (the rest of the touch pans).
    /// </summary>
    private void PaintStroke(PointerEventData data)
    {
        var p = data.Position;
        if (_isZooming || !IsReady) return;
        if (_specialEffect is ESpecialEffect.FillColor or ESpecialEffect.Bomb || !_hasStrokePoint || data.PointerId != _strokePointer)
        {
            drawOnePixel(p, EPainter.Selected);
            return;
        }
        var cells = _strokeCells;
        CellWalk.Walk(_strokePoint, CellPoint(p), _width, _height, cells);
        var under = getPixelCoordinate(p);
        for (var k = 0; k < cells.Count; k++)
        {
            var cell = cells[k];
            var last = k == cells.Count - 1;
            if (k == 0 && cell.x + cell.y * _width == _strokeLastCell && !(last && cell == under)) continue;
            drawOnePixel(cell, cell == under ? p : CellCentre(cell), EPainter.Selected);
            if (!_multiplePixelPaint) return;
        }
    }

    // The screen position of a cell's centre.
    private Vector2 CellCentre(Vector2Int cell) =>
        CellFrame(out var origin, out var size) ? origin + new Vector2(cell.x + 0.5f, cell.y + 0.5f) * size : default;

    /// <summary>Per frame: the wheel zooms about the pointer; without it two moving fingers pinch.</summary>
    public override void OnUpdate()
    {
        base.OnUpdate();
        // The wheel's axis counts towards the user; turning it away (a scroll up) zooms in.
        var axis = -Runtime.Input.MouseWheel;
        // Over the palette strip the wheel scrolls the strip, and only that.
        if (axis != 0 && _imageParent != null && !Runtime.Events.IsOverScrollTarget(Runtime.Input.PointerPosition))
        {
            _isZooming = true;
            var scaleValue = _scaleFactor * HolderScale * (axis < 0 ? -1 : 1);
            var d = Runtime.Screen.ScreenToWorld(Runtime.Input.PointerPosition);
            scalePinchZoom(scaleValue, new Vector3(d, _imageParent.WorldPosition.Z));
            return;
        }
        checkForMultiTouch();
    }

    /// <summary>Zooms about the fingers' midpoint while exactly two fingers move.</summary>
    public void checkForMultiTouch()
    {
        var touches = Runtime.Input.Touches;
        if (touches.Count != 2 || touches[0].Phase != TouchPhase.Moved || touches[1].Phase != TouchPhase.Moved || _imageParent == null)
        {
            _isZooming = false;
            return;
        }
        var (t0, t1) = (touches[0], touches[1]);
        var m = (t0.Position + t1.Position) / 2;
        midPoint = new Vector3(Runtime.Screen.ScreenToWorld(m), _imageParent.WorldPosition.Z);
        if (!_isZooming)
        {
            lastMidPoint = midPoint;
            _isZooming = true;
        }
        curDist = t0.Position - t1.Position;
        prevDist = t0.Position - t0.DeltaPosition - (t1.Position - t1.DeltaPosition);
        var d = curDist.Length() - prevDist.Length();
        if (MathF.Abs(d) < 1) return;
        var scaleValue = _scaleFactor * HolderScale * (d < 0 ? -1 : 1);
        scalePinchZoom(scaleValue, midPoint);
    }

    /// <summary>One zoom step about a world point, inside the open range of scales; the preview fades with the scale.</summary>
    public void scalePinchZoom(float scaleValue, Vector3 desPos)
    {
        if (_imageParent == null) return;
        var a = HolderScale + scaleValue;
        if (scaleValue < 0 && a <= MINSCALE)
        {
            // A zoom out that would pass the fitted view lands exactly on it instead of being refused.
            a = MINSCALE;
            _moveLocalDescr?.Kill();
            _moveLocalDescr = null;
            _imageParent.KillTweens();
            _imageParent.LocalScale = new Vector3(MINSCALE, MINSCALE, 1);
            _imageParent.LocalPosition = new Vector3(0, 0, _imageParent.LocalPosition.Z);
        }
        else if (MINSCALE < a && a < MAXSCALE)
        {
            if (a < MINSCALE + MINSCALEDELTA) _imageParent.TweenLocalPosition(Vector3.Zero, 0.15f).SetEase(Ease.Linear);
            scaleFromPosition(scaleValue, desPos);
        }
        SetPreviewAlpha(MathF.Max(0, _scaleMaxTransparent - a));
        GroupAlphaStep();
    }

    /// <summary>Grows the canvas holder by <paramref name="scaleValue"/> keeping the point under <paramref name="position"/> in place.</summary>
    public void scaleFromPosition(float scaleValue, Vector3 position)
    {
        if (_imageParent == null) return;
        var s = HolderScale;
        var p = _imageParent.InverseTransformPoint(position);
        _imageParent.LocalPosition += new Vector3(-p.X * scaleValue, -p.Y * scaleValue, 0);
        _imageParent.LocalScale = new Vector3(s + scaleValue, s + scaleValue, 1);
    }

    /// <summary>Pulls a small canvas inside the pan window, or a large one over it.</summary>
    public void LimitInsideBoundary()
    {
        if (_imageParent == null || _bgImg == null) return;
        var rect = _bgImg.Node.Rect;
        var width = rect.Width * _imageParent.LocalScale.X;
        var height = rect.Height * _imageParent.LocalScale.Y;
        var l = _imageParent.LocalPosition;
        float left = l.X - width / 2, right = l.X + width / 2, top = l.Y + height / 2, bottom = l.Y - height / 2;
        float a = 0, b = 0;
        if (width < WindowRight - WindowLeft)
        {
            if (left < WindowLeft) a += left - WindowLeft;
            if (right > WindowRight) a += right - WindowRight;
        }
        else
        {
            if (left > WindowLeft) a += left - WindowLeft;
            if (right < WindowRight) a += right - WindowRight;
        }
        if (height < WindowTop - WindowBottom)
        {
            if (top > WindowTop) b += top - WindowTop;
            if (bottom < WindowBottom) b += bottom - WindowBottom;
        }
        else
        {
            if (top < WindowTop) b += top - WindowTop;
            if (bottom > WindowBottom) b += bottom - WindowBottom;
        }
        if (_moveLocalDescr != null)
        {
            _moveLocalDescr.Kill();
            _moveLocalDescr = null;
        }
        _moveLocalDescr = _imageParent.TweenLocalPosition(l - new Vector3(a, b, 0), 0.15f).SetDelay(0.05f);
    }

    /// <summary>The group follows the preview's alpha and takes touches only while it shows.</summary>
    public void GroupAlphaStep()
    {
        if (_previewImage == null) return;
        var a = MathF.Max(0, _previewImage.Color.a);
        SetPreviewAlpha(a);
        if (_widgetGroup == null) return;
        _widgetGroup.Alpha = MathF.Min(1, a);
        _widgetGroup.Interactable = a > 0;
        _widgetGroup.BlocksRaycasts = a > 0;
    }

    /// <summary>One touch on the canvas, as its delayed paint needs to know it.</summary>
    private sealed class CanvasTouch
    {
        public bool Dragged;
        public bool Ended;
    }

    // Critically damped smoothing from rest over a smooth time of 0.01 s, one frame's step.
    private static Vector3 DampedStep(Vector3 current, Vector3 target, float dt)
    {
        const float smoothTime = 0.01f;
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var next = target + (current - target) * ((1 + x) * e);
        return new Vector3(next.X, next.Y, current.Z);
    }
}
