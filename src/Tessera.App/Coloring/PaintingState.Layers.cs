using System.Globalization;
using System.Numerics;
using Tessera.App.Content;
using Tessera.App.Shell;
using Tessera.Platform.Imaging;
using Tessera.Platform.Logging;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Routines;
using Tessera.Platform.UI;

namespace Tessera.App.Coloring;

public sealed partial class PaintingState
{
    /// <summary>Real seconds of cell work one frame of the build may take before the rest waits for the next frame.</summary>
    public double BuildFrameBudget { get; set; } = 0.006;

    /// <summary>Cells handled between two looks at the clock.</summary>
    public const int BuildCellsPerCheck = 64;

    /// <summary>
    /// Builds the cells, the remaining counts and the layers: the number and grid layers per cell block, the paint and
    /// hint layers one pixel a cell, behind the loading panel. The cells are spread over frames by time: each frame
    /// handles cells until <see cref="BuildFrameBudget"/> has passed (looking every <see cref="BuildCellsPerCheck"/>
    /// cells), so a small painting is ready at once and a large one keeps every frame short.
    /// </summary>
    public IEnumerator<object?> drawGridOnBackground(int[] matrix, int[] savedMatrix, bool waitAtStart)
    {
        IsBuilt = false;
        // One frame, so the screen that opens shows before the build's first frame of work.
        if (waitAtStart) yield return null;
        PopupManager.Instance?.ShowLoadingPanel(true);
        if (_bgImg == null) yield break;
        _multiBGScale = DataManager.MultiBGScale;
        var scale = _multiBGScale;
        var fitted = FittedSize();
        if (_previewImage != null) _previewImage.Node.Size = fitted;
        if (_gridBG != null) _gridBG.Node.Size = fitted;
        if (_hintImg != null) _hintImg.Node.Size = fitted;
        _bgImg.Node.Size = fitted;
        // Taller-than-wide paintings get a block row per cell row, so every cell has a block to write into.
        _bgTexture = new CellGlyphTexture(_width, _height, scale);
        yield return null;
        // The frame's budget counts from here: making the other textures is part of its work.
        var clock = Runtime.Clock;
        var frameStart = clock.RealtimeSinceStartup;
        _gridBGTexture = new CellGlyphTexture(_width, _height, scale);
        _drawBgTexture = new Texture2D(_width, _height, FilterMode.Point) { Name = "Paint layer" };
        _hintBgTexture = new Texture2D(_width, _height, FilterMode.Point) { Name = "Hint layer" };
        var cells = Math.Min(matrix.Length, _width * _height);
        // The one-pixel layers are written straight into their new textures, which start transparent (the hint
        // layer's content before a color is picked).
        _compArray = new int[_colorArray.Length];
        if (_paintingMatrix.Length != matrix.Length) _paintingMatrix = new PaintingPoint[matrix.Length];
        _numberedCells = 0;
        var data = DataManager.Instance;
        int i = 0, column = 0, row = 0, batch = 0, wrong = 0;
        while (i < cells)
        {
            batch++;
            var posX = scale * column + 3;
            var posY = scale * row;
            column++;
            if (column == _width)
            {
                column = 0;
                row++;
            }
            if (batch == BuildCellsPerCheck)
            {
                batch = 0;
                if (clock.RealtimeSinceStartup - frameStart >= BuildFrameBudget)
                {
                    yield return null;
                    frameStart = clock.RealtimeSinceStartup;
                    // The first save's readying, composed on a worker meanwhile, ends in a frame's budget too.
                    data.FinishPreparingSave(wait: false);
                }
            }
            var c = matrix[i];
            var a = i < savedMatrix.Length ? savedMatrix[i] : 0;
            _paintingMatrix[i].colorIndex = c;
            _paintingMatrix[i].appliedColorIndex = a;
            if (c != 0) _numberedCells++;
            if (a != c && c != 0 && c < _compArray.Length) _compArray[c] += 1;
            if (a != 0 && a != c) wrong++;
            var pixel = Color.Clear;
            if (a != 0 && a < _colorArray.Length) pixel = _colorArray[a].WithAlpha(a == c ? _colorArray[a].a : 0.5f);
            if (c == 0) pixel = Color.White;
            int x = i % _width, y = i / _width;
            if (pixel.a > 0) _drawBgTexture.SetPixel(x, y, pixel);
            if (c != 0)
            {
                if (data.OneSquareArray != null) _gridBGTexture.SetPixels(scale * x, scale * y, scale, scale, data.OneSquareArray);
                if (data.OnePixelArray != null) _bgTexture.SetPixels(scale * x, scale * y, scale, scale, data.OnePixelArray);
                DrawNumber(c, posX, posY);
            }
            i++;
        }
        // The finish comes in two steps; a frame whose budget the cells have spent leaves the first to the next.
        if (clock.RealtimeSinceStartup - frameStart >= BuildFrameBudget / 2) yield return null;
        // From here on the record can change: its save's readying must be done with it.
        data.FinishPreparingSave(wait: true);
        updateColorCompletedBtn();
        if (wrong > 0) UnderlayWrongCells(matrix, savedMatrix);
        // Showing the layers and picking the first color go to the next frame when this one has had its share.
        if (clock.RealtimeSinceStartup - frameStart >= BuildFrameBudget / 2) yield return null;
        if (_drawImg != null)
        {
            _drawImg.Node.SetActive(true);
            _drawImg.Node.Size = fitted;
        }
        Show(_drawImg, _drawBgTexture);
        Show(_hintImg, _hintBgTexture);
        _bgTexture.Filter = FilterMode.Point;
        _bgTexture.Apply();
        Show(_bgImg, _bgTexture);
        _gridBGTexture.Filter = FilterMode.Point;
        _gridBGTexture.Apply();
        Show(_gridBG, _gridBGTexture);
        pickAColor(1);
        // Back from the share screen the color in hand is picked again while it has cells left. Otherwise a painting
        // reopened with its first color finished starts on the first color with cells left (a finished swatch may not
        // even be on the strip). Either way the strip shows the selection, whatever it showed before.
        var resume = _colorBeforeShare;
        _colorBeforeShare = 0;
        if (resume > 1 && resume < _compArray.Length && resume < _colorArray.Length && _compArray[resume] >= 1)
        {
            _colorPicker?.colorSelected(resume);
            pickAColor(resume);
            Hub.setCurrentColor(new MyColor(_colorArray[resume], resume));
        }
        else if (_compArray.Length > 1 && _compArray[1] < 1) hintTheNextColor();
        else _colorPicker?.colorSelected(1);
        NoteCellsReplaced();
        SetPreviewAlpha(1);
        if (!waitAtStart) ZoomOut();
        PopupManager.Instance?.ShowLoadingPanel(false);
        IsBuilt = true;
    }

    /// <summary>Whether the open painting's layers and counts are built and the screen takes touches.</summary>
    public bool IsBuilt { get; private set; }

    /// <summary>Writes a glyph into the image when it ends inside its right edge; otherwise logs where it would end.</summary>
    public CellGlyphTexture AddPixelsToTextureIfClear(CellGlyphTexture texture, Color[] newPixels, int placementX, int placementY, int placementWidth, int placementHeight)
    {
        if (placementX + placementWidth <= texture.Width)
            texture.SetPixels(placementX, placementY, placementWidth, placementHeight, newPixels);
        else
            Log.Info("Letter Falls Outside Bounds of Texture" + (placementX + placementWidth).ToString(CultureInfo.InvariantCulture));
        return texture;
    }

    /// <summary>Shows the number and grid layers half a second after a Pen stroke, with the digits and outlines the stroke wrote.</summary>
    public IEnumerator<object?> saveBGTexture()
    {
        yield return Wait.Seconds(0.5);
        if (_bgTexture == null) yield break;
        _bgTexture.Apply();
        if (_bgImg != null) _bgImg.Texture = _bgTexture;
        _gridBGTexture?.Apply();
    }

    /// <summary>Draws the digits of <paramref name="number"/> into the number layer for the cell block at (posX − 3, posY).</summary>
    internal void DrawNumber(int number, int posX, int posY)
    {
        if (_bgTexture == null) return;
        var data = DataManager.Instance;
        // The decimal digits of |number|, most significant first, without making a string for every cell.
        Span<int> digits = stackalloc int[20];
        var length = 0;
        var rest = Math.Abs((long)number);
        do
        {
            digits[length++] = (int)(rest % 10);
            rest /= 10;
        } while (rest > 0);
        digits[..length].Reverse();
        var a = _multiBGScale / 3 - 2;
        if (length > 1) a -= _multiBGScale / 6;
        for (var j = 0; j < length; j++)
        {
            var glyph = data.GetArrayOfNumber(digits[j]);
            if (glyph == null) continue;
            _bgTexture = AddPixelsToTextureIfClear(_bgTexture, glyph, posX + 15 * j + a, posY + _multiBGScale / 4, data.CustomGridCellWidth, data.CustomGridCellHeigh);
        }
    }

    /// <summary>
    /// The preview under the layers is the thumbnail's image, which shows a wrongly painted cell in its wrong color.
    /// While the cell is painted on this screen the preview under it is the gray of its right color, and so the
    /// half-transparent wrong color shows; after reopening the preview is made the same, or the cell would look right.
    /// </summary>
    private void UnderlayWrongCells(int[] matrix, int[] savedMatrix)
    {
        var preview = _item?.CurrentTexture;
        if (preview == null || preview.IsReleased || _previewImage?.Texture != preview) return;
        var changed = false;
        for (var i = 0; i < Math.Min(matrix.Length, Math.Min(savedMatrix.Length, _width * _height)); i++)
        {
            int c = matrix[i], a = savedMatrix[i];
            if (a == 0 || a == c || c <= 0 || c >= _colorArray.Length) continue;
            preview.SetPixel(i % _width, i / _width, Helper.ConvertColorToGrayscale(_colorArray[c], fixTransparent: true));
            changed = true;
        }
        if (changed) preview.Apply();
    }

    /// <summary>
    /// The painting fitted into a square of the preview's side with square cells: the longer side takes the whole
    /// side and the shorter one as many cells of the same size. Not rounded to whole units, so a cell is exactly as
    /// wide as it is tall on every layer.
    /// </summary>
    internal Vector2 FittedSize()
    {
        var cells = Math.Max(_width, _height);
        if (cells <= 0) return new Vector2(_maxView, _maxView);
        var cell = (float)_maxView / cells;
        return new Vector2(cell * _width, cell * _height);
    }

    private static void Show(Image? widget, Texture2D texture)
    {
        texture.Filter = FilterMode.Point;
        texture.Apply();
        if (widget == null) return;
        // A reset build replaces the textures the widget showed until now.
        if (widget.Texture is { } old && old != texture && old.Name is "Paint layer" or "Hint layer") old.Release();
        widget.Texture = texture;
    }

    private static void Show(CellGlyphLayer? widget, CellGlyphTexture texture)
    {
        if (widget == null) return;
        if (widget.Texture is { } old && old != texture) old.Release();
        widget.Texture = texture;
    }
}
