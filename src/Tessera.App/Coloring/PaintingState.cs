using System.Numerics;
using Tessera.App.Content;
using Tessera.App.Import;
using Tessera.App.Library;
using Tessera.App.Services;
using Tessera.App.Shell;
using Tessera.Platform.Imaging;
using Tessera.Platform.Logging;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Routines;
using Tessera.Platform.Scenes;
using Tessera.Platform.Tweening;
using Tessera.Platform.UI;

namespace Tessera.App.Coloring;

/// <summary>
/// The painting screen: the grid of cells of the current painting, the remaining count of every palette number and the
/// rules that paint cells, finish colors and the painting, reset it and hand the progress to the painting item.
/// </summary>
public sealed partial class PaintingState : BaseState
{
    /// <summary>Credits one Fill costs.</summary>
    public const int BUCKET_REQUIREMENT_CREDIT = 50;

    /// <summary>Credits one Bomb costs.</summary>
    public const int BOMB_REQUIREMENT_CREDIT = 50;

    /// <summary>The painting's thumbnail under the layers; fades out as the canvas is zoomed.</summary>
    public Image? _previewImage;

    /// <summary>Where the canvas touches come from.</summary>
    public PointerEventSource? _trigger;

    /// <summary>Kept for the screen's setup; nothing draws with it.</summary>
    public Texture2D? _customTexture;

    /// <summary>Parent of all canvas layers: its local scale is the zoom, its local position the pan.</summary>
    public Node? _imageParent;

    /// <summary>The palette bar, when the setup has one.</summary>
    public ColorPicker? _colorPicker;

    /// <summary>A group whose alpha follows the preview image, when the setup has one.</summary>
    public CanvasGroup? _widgetGroup;

    /// <summary>The credit badge, when the setup has one.</summary>
    public SpecialUI? _specialUI;

    /// <summary>The "well done" card shown when the painting is finished; optional.</summary>
    public CelebrationBanner? _celebration;

    internal PaintingPoint[] _paintingMatrix = [];
    internal Color[] _colorArray = [];

    /// <summary>Zoom at which the preview image is fully transparent.</summary>
    public float _scaleMaxTransparent = 2;

    internal int _width, _height;
    internal float _curScale;
    internal float _pixelSquareFactor;
    internal float _lastTouchDragX, _lastTouchDragY;
    internal float _scaleToMove = 0.3f;
    internal Vector3 _localScale;

    /// <summary>Finger separations of the last pinch frame.</summary>
    public Vector2 prevDist, curDist;

    /// <summary>Pinch centre in world coordinates, now and when the pinch began.</summary>
    public Vector3 midPoint, lastMidPoint;

    public float MAXSCALE = 18, MINSCALE = 1, MINSCALEDELTA = 0.2f;
    public float _scaleFactor = 0.04f, _zoomSpeed = 1;
    internal readonly List<int> _listOfIndex = new();

    /// <summary>Seconds between touch-down and painting.</summary>
    public float _paintDelayTimer = 0.1f;

    internal bool _isDragging;
    internal bool _multiplePixelPaint;
    internal int _multiBGScale = DataManager.MultiBGScale;
    internal float _vibrateTimer;
    public int fontCountX = 10, fontCountY = 10;
    public float characterSize = 1;
    public Texture2D? fontTexture;
    public object? customFont;

    /// <summary>Number layer widget.</summary>
    public CellGlyphLayer? _bgImg;

    /// <summary>Grid layer widget.</summary>
    public CellGlyphLayer? _gridBG;

    /// <summary>Paint layer widget.</summary>
    public Image? _drawImg;

    /// <summary>Hint layer widget.</summary>
    public Image? _hintImg;

    internal Texture2D? _drawBgTexture, _hintBgTexture;
    internal CellGlyphTexture? _bgTexture, _gridBGTexture;

    /// <summary>Side of the preview image in canvas units.</summary>
    public int _maxView = 620;

    internal Vector3 prevPos;
    internal ESpecialEffect _specialEffect = ESpecialEffect.None;
    internal readonly List<Color[]> _colorPixels = new();
    internal bool _isZooming;
    internal int[] _compArray = [];
    internal Tween? _moveLocalDescr;

    private PaintingItem? _item;

    // The touch in progress (or the last one) and the delayed paints of touches not yet painted.
    private CanvasTouch? _touch;
    private readonly List<Routine> _pendingPaints = new();

    /// <summary>The painting open on the screen.</summary>
    public PaintingItem? CurrentItem => _item;

    private static GameManager Hub => GameManager.Instance;

    /// <summary>The creation step: hooks the canvas touches up and remembers the canvas holder's scale.</summary>
    protected override void Awake()
    {
        base.Awake();
        if (_trigger != null)
        {
            _trigger.Down += PointerDown;
            _trigger.Up += PointerUp;
            _trigger.Drag += PointerDrag;
        }
        if (_imageParent != null) _localScale = _imageParent.LocalScale;
        if (_bgImg != null)
        {
            _bgImg.UseLightInk = UseLightDigits;
            _bgImg.LightInkVersion = DigitInkVersion;
        }
        Runtime.Quitting += OnQuitting;
    }

    protected override void OnDestroy()
    {
        Runtime.Quitting -= OnQuitting;
        base.OnDestroy();
    }

    /// <summary>Stores what the open painting holds that is not stored yet; nothing when all is stored.</summary>
    public void SavePendingProgress() => _item?.SaveIfChanged();

    // The window closes or the process is asked to end: whatever the player has seen change is stored.
    private void OnQuitting()
    {
        if (_item is { IsDestroyed: false }) SavePendingProgress();
    }

    /// <summary>Opens the current painting.</summary>
    public override void OnEnter()
    {
        base.OnEnter();
        AnalyticsManager.Instance.LogState(EGameState.PaintingState);
        // Until the build of this visit is done, the layers are the last painting's (or none).
        IsBuilt = false;
        StartRoutine(OnEnterCore());
    }

    /// <summary>The entry routine: palette, cells, counts and layers.</summary>
    public IEnumerator<object?> OnEnterCore()
    {
        var hub = Hub;
        hub.onColorPickedEvent -= pickAColor;
        hub.onEffectBtnPickedEvent -= effectPicked;
        hub.onColorPickedEvent += pickAColor;
        hub.onEffectBtnPickedEvent += effectPicked;
        _item = DataManager.Instance.CurrentPaintingItem;
        if (_item == null || _item.IsDestroyed)
        {
            _item = null;
            Log.Error("No painting to open");
            yield break;
        }
        _drawImg?.Node.SetActive(false);
        initPaintingMatrix();
        if (_previewImage != null)
        {
            _previewImage.Texture = _item.CurrentTexture;
            // Every layer takes the painting's own proportions, so cells are square and line up from layer to layer.
            _previewImage.Node.Size = FittedSize();
        }
        // Changes from now on are new undoable actions.
        _item.History.Close();
        initValues();
        yield return generateColorPickerButtons();
        var save = _item.PaintingItemDataSave;
        int[] numbers;
        if (save.DrawMatrix != null)
        {
            numbers = save.DrawMatrix;
        }
        else
        {
            numbers = _item.PaintingItemData.Matrix!;
            Log.Error("drawmagic null");
        }
        var applied = save.Matrix ?? new int[numbers.Length];
        yield return drawGridOnBackground(numbers, applied, true);
        // Back from the share screen the credit earned before is still there, and so are the tools it pays for.
        _specialUI?.UpdateDropIcon();
        toolEnableCheck();
        // A painting whose every cell is already right (finished in a way that was not noticed, or stored before
        // its finish was) is done now.
        winCondition();
        SavePendingProgress();
    }

    /// <summary>The painting's palette, size and an empty grid of cells.</summary>
    public void initPaintingMatrix()
    {
        var item = _item!;
        _colorArray = item.ColorArray;
        _width = item.PaintingItemData.Width;
        _height = item.PaintingItemData.Height;
        var cells = item.PaintingItemDataSave.DrawMatrix?.Length ?? item.PaintingItemData.Matrix!.Length;
        _paintingMatrix = new PaintingPoint[cells];
        _numberedCells = 0;
        _curScale = FittedSize().X / _width;
    }

    /// <summary>Palette number 1 selected, zoom and pan reset.</summary>
    public void initValues()
    {
        if (_colorArray.Length > 1) Hub.setCurrentColor(new MyColor(_colorArray[1], 1));
        if (_imageParent == null) return;
        _imageParent.LocalPosition = Vector3.Zero;
        _imageParent.LocalScale = Vector3.One;
    }

    private IEnumerator<object?> generateColorPickerButtons()
    {
        if (_colorPicker == null) yield break;
        yield return _colorPicker.generateColorButtons(_colorArray);
    }

    /// <summary>Paints the cell under a screen position (device pixels, bottom-left origin) and pays for the touch.</summary>
    public void drawOnePixel(Vector2 touchPos, EPainter painter)
    {
        if (_isZooming || !IsReady) return;
        drawOnePixel(getPixelCoordinate(touchPos), touchPos, painter);
    }

    /// <summary>Paints the touched cell (x, y) and pays for the touch; its burst shows at a screen position.</summary>
    private void drawOnePixel(Vector2Int coor, Vector2 touchPos, EPainter painter)
    {
        var i = coor.x + coor.y * _width;
        var s = Hub.getCurrentColor();
        if (i < 0 || i >= _paintingMatrix.Length) return;
        _strokeLastCell = i;
        var c0 = _paintingMatrix[i].colorIndex;
        var creditBefore = Hub.credit;
        drawOnePixel(coor, painter);
        if (c0 != s.colorIndex && _specialEffect is not (ESpecialEffect.Pen or ESpecialEffect.Eraser))
        {
            NoteCredit(creditBefore);
            return;
        }
        var r = Node.Rect;
        var f = r.Width / Runtime.Screen.Width;
        var burst = _specialEffect == ESpecialEffect.Eraser ? Color.White : s.color;
        EffectManager.Instance.DrawPixelEffect(new Vector3(touchPos.X * f - r.Width / 2, touchPos.Y * f - r.Height / 2, 0), burst,
            3 * (_imageParent?.LocalScale.X ?? 1), Node);
        if (_specialEffect == ESpecialEffect.Pen) return;
        Hub.addCredit(1);
        NoteCredit(creditBefore);
        _specialUI?.UpdateDropIcon();
        toolEnableCheck();
    }

    /// <summary>Paints one cell (x, y) with the selected color or its own, or runs the active tool on it.</summary>
    public void drawOnePixel(Vector2Int pixCoor, EPainter painter)
    {
        _multiplePixelPaint = true;
        if (pixCoor.x == -1 || !IsReady) return;
        var (x, y) = (pixCoor.x, pixCoor.y);
        var i = x + y * _width;
        if ((uint)i >= (uint)_paintingMatrix.Length) return;
        var c = _paintingMatrix[i].colorIndex;
        var a = _paintingMatrix[i].appliedColorIndex;
        if (c == 0 && _specialEffect != ESpecialEffect.Pen) return;
        var hub = Hub;
        var s = hub.getCurrentColor();
        var k = s.colorIndex;
        int w;
        Color p;
        if (painter == EPainter.Selected)
        {
            w = k;
            p = s.color.WithAlpha(k == c ? s.color.a : 0.5f);
        }
        else
        {
            w = c;
            p = _colorArray[c].WithAlpha(1);
        }
        switch (_specialEffect)
        {
            case ESpecialEffect.FillColor:
                UseFill(x, y);
                return;
            case ESpecialEffect.Bomb:
                UseBomb(x, y);
                return;
            case ESpecialEffect.Pen:
                UsePen(x, y);
                return;
            case ESpecialEffect.Eraser:
                UseEraser(x, y);
                return;
        }
        if (w != c)
        {
            // The device would buzz here; the desktop has nothing to buzz, and the gate stays as it was meant.
            if (_vibrateTimer < 0) _vibrateTimer = 0.5f;
            if (a == c)
            {
                if (_compArray[c] < 1) hub.OneColorCompletedEvent(c, false);
                _compArray[c] += 1;
            }
        }
        else if (a != c)
        {
            _compArray[c] -= 1;
            if (_compArray[c] < 1)
            {
                hub.OneColorCompletedEvent(c, true);
                hintTheNextColor();
                _multiplePixelPaint = false;
            }
        }
        hub.AvailableUpdate(c, _compArray[c]);
        _paintingMatrix[i].appliedColorIndex = w;
        _drawBgTexture!.SetPixel(x, y, p);
        ShowPaintLayer();
        winCondition();
        _item?.UpdateDataSave(i, w);
    }

    /// <summary>Raises the remaining count and completion of every palette number.</summary>
    public void updateColorCompletedBtn()
    {
        var hub = Hub;
        for (var c = 1; c < _compArray.Length; c++)
        {
            if (_compArray[c] >= 1)
            {
                hub.AvailableUpdate(c, _compArray[c]);
                hub.OneColorCompletedEvent(c, false);
            }
            else
            {
                hub.OneColorCompletedEvent(c, true);
            }
        }
    }

    /// <summary>Raises the remaining count of every palette number.</summary>
    public void updateAvailables()
    {
        for (var c = 0; c < _compArray.Length; c++) Hub.AvailableUpdate(c, _compArray[c]);
    }

    /// <summary>Whether no palette number has cells left.</summary>
    public bool checkWinCondition() => _compArray.All(n => n <= 0);

    /// <summary>Celebrates the finished painting, once.</summary>
    public void winCondition() => MarkFinished(celebrate: true);

    // Marks a painting whose every cell is right as done and shows it whole; the fanfare, confetti and analytics
    // event only when it is finished for the first time (a redo of its last action finishes it quietly).
    private void MarkFinished(bool celebrate)
    {
        var save = _item?.PaintingItemDataSave;
        if (save == null || !IsReady || !checkWinCondition() || save.State == EPaintingItemDataState.Done) return;
        if (celebrate) SoundManager.Instance?.PlaySound2D(SoundType.FinishAll, 1);
        save.State = EPaintingItemDataState.Done;
        _item!.MarkChanged();
        if (celebrate) AnalyticsManager.Instance.LogAction(EActionType.PaintLastPixel);
        ZoomOut();
        SetPreviewAlpha(1);
        if (celebrate) _celebration?.Play();
    }

    /// <summary>Asks whether to start the painting over.</summary>
    public void resetPainting()
    {
        SoundManager.Click();
        if (PopupManager.Instance is not { } popups)
        {
            Log.Error("No popup manager to ask whether to reset");
            return;
        }
        popups.ShowYesNoPanel("Do you want to reset", resetPaintingCallBack);
    }

    /// <summary>Starts the painting over on yes.</summary>
    public void resetPaintingCallBack(bool isYes)
    {
        if (!isYes || _item == null) return;
        AnalyticsManager.Instance.LogAction(EActionType.ResetPaintingItem);
        var matrix = _item.PaintingItemData.Matrix!;
        StartRoutine(drawGridOnBackground(matrix, new int[matrix.Length], false));
        _item.ResetDataSaveDraw();
        _item.Save();
        _item.ApplyColor();
        Hub.ResetCredit();
        _specialUI?.UpdateDropIcon();
        disableAllTools();
        if (_previewImage != null) _previewImage.Texture = _item.CurrentTexture;
        _specialEffect = ESpecialEffect.None;
    }

    /// <summary>Leaves the painting: the thumbnail shows the new state, the credit and the tools start over.</summary>
    public override void OnExit()
    {
        base.OnExit();
        var hub = Hub;
        hub.onColorPickedEvent -= pickAColor;
        hub.onEffectBtnPickedEvent -= effectPicked;
        _item?.History.Close();
        // Left while it was being built: the record's save may still be being got ready from it.
        DataManager.Instance.FinishPreparingSave(wait: true);
        // A tap whose paint has not landed yet changed nothing the player saw; it is dropped, and all that did
        // change is stored before the screen goes.
        foreach (var paint in _pendingPaints) paint.Stop();
        _pendingPaints.Clear();
        SavePendingProgress();
        _item?.ApplyColor();
        // The share screen comes back to this painting: the credit earned on it stays, and so does the color in
        // hand. Any other way out ends them.
        var toShare = GameState.Instance?.CurrentState == EGameState.ShareState;
        _colorBeforeShare = toShare ? hub.getCurrentColor().colorIndex : 0;
        if (!toShare)
        {
            hub.ResetCredit();
            // The credits the undo lists would give back or take are gone with it.
            _item?.History.ForgetCredits();
        }
        _specialUI?.UpdateDropIcon();
        disableAllTools();
    }

    // The color selected when the share screen opened over this painting, picked again when it comes back (0: none).
    private int _colorBeforeShare;

    /// <summary>Drops the palette buttons and the layer textures once the screen is hidden.</summary>
    public void resetState()
    {
        _colorPicker?.RemoveAllButtons();
        ReleaseLayers();
        Helper.CleanUp();
    }

    protected override void OnDisable()
    {
        if (_bgTexture != null || _gridBGTexture != null || _drawBgTexture != null || _hintBgTexture != null) resetState();
    }

    /// <summary>
    /// The painting grows out of its thumbnail and shrinks back into it when it is opened and closed; the share screen
    /// opens over it and closes off it, so towards and from the share screen it stays where it is.
    /// </summary>
    protected override EStateEffect EffectOfThisSwitch() =>
        GameState.Instance is { } machine && (machine.CurrentState == EGameState.ShareState || machine.PreviousState == EGameState.ShareState)
            ? EStateEffect.None
            : m_StateEffect;

    /// <summary>Plays the click and goes back.</summary>
    public void OnBackButtonClick()
    {
        SoundManager.Click();
        GameState.Instance?.PopState();
    }

    /// <summary>Plays the click and opens the share screen.</summary>
    public void OnShareButtonClick()
    {
        SoundManager.Click();
        GameState.Instance?.PushState(EGameState.ShareState);
    }

    /// <summary>Does nothing.</summary>
    public void OnDrawButtonClick() { }

    // Touches, keys and tools that come while the painting is being built have no whole grid to act on yet.
    private bool IsReady => IsBuilt && _drawBgTexture != null && _compArray.Length == _colorArray.Length && _compArray.Length > 0;

    private void ShowPaintLayer()
    {
        if (_drawBgTexture == null) return;
        _drawBgTexture.Apply();
        if (_drawImg != null) _drawImg.Texture = _drawBgTexture;
        RefreshFocusCells();
    }

    /// <summary>Zoom and pan back to the start, the group following once the canvas is home.</summary>
    private void ZoomOut()
    {
        if (_imageParent == null) return;
        _imageParent.TweenLocalScale(Vector3.One, 0.55f);
        _imageParent.TweenLocalPosition(Vector3.Zero, 0.55f).SetEase(Ease.Linear).OnComplete(GroupAlphaStep);
    }

    private void SetPreviewAlpha(float alpha)
    {
        if (_previewImage != null) _previewImage.Color = _previewImage.Color.WithAlpha(alpha);
    }

    private void ReleaseLayers()
    {
        _hintBgTexture?.Release();
        _drawBgTexture?.Release();
        _bgTexture?.Release();
        _gridBGTexture?.Release();
        _hintBgTexture = _drawBgTexture = null;
        ReleaseFocus();
        _bgTexture = _gridBGTexture = null;
        // The image widgets keep their released textures, which draw nothing; without any they would draw a plain rectangle.
        if (_bgImg != null) _bgImg.Texture = null;
        if (_gridBG != null) _gridBG.Texture = null;
    }
}
