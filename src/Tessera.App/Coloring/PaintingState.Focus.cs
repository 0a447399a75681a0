using Tessera.Platform.Imaging;
using Tessera.Platform.Mathematics;
using Tessera.Platform.UI;

namespace Tessera.App.Coloring;

public sealed partial class PaintingState
{
    /// <summary>The focus layer's widget, above every other layer; optional.</summary>
    public Image? _focusImg;

    /// <summary>What covers the cells of other numbers in focus mode: the page color, so they fade back.</summary>
    public Color FocusDim = new(0.965f, 0.953f, 0.933f, 0.72f);

    /// <summary>The outline of a cell still to paint in focus mode: a dark line outside, a bright one inside, so it shows on any color.</summary>
    public Color FocusOutlineOuter = Color.FromHex("1E1B24"), FocusOutlineInner = Color.FromHex("FFC83D");

    /// <summary>Raised when focus mode goes on or off.</summary>
    public event Action<bool>? FocusChanged;

    private Texture2D? _focusTexture;
    private int _focusBlock;
    private int _focusNumber = -1;
    private int[] _focusCells = [];
    private bool[] _focusOutlined = [];

    /// <summary>Whether focus mode is on: other numbers fade back and the selected number's cells to paint are outlined.</summary>
    public bool IsFocusOn { get; private set; }

    /// <summary>The focus layer's image while focus mode is on (pixels per cell: <see cref="FocusBlock"/>).</summary>
    public Texture2D? FocusTexture => IsFocusOn ? _focusTexture : null;

    /// <summary>Pixels per cell side in the focus layer.</summary>
    public int FocusBlock => _focusBlock;

    /// <summary>Turns focus mode on or off.</summary>
    public void ToggleFocus() => SetFocus(!IsFocusOn);

    /// <summary>Turns focus mode on or off.</summary>
    public void SetFocus(bool on)
    {
        if (on == IsFocusOn) return;
        IsFocusOn = on;
        if (on) RedrawFocus();
        else _focusImg?.Node.SetActive(false);
        FocusChanged?.Invoke(on);
    }

    /// <summary>Draws the focus layer afresh for the selected number.</summary>
    internal void RedrawFocus()
    {
        if (!IsFocusOn || _focusImg == null || _width <= 0 || _height <= 0 || _paintingMatrix.Length < _width * _height) return;
        _focusBlock = Math.Clamp(1024 / Math.Max(_width, _height), 4, 12);
        var b = _focusBlock;
        if (_focusTexture == null || _focusTexture.IsReleased || _focusTexture.Width != _width * b || _focusTexture.Height != _height * b)
        {
            _focusTexture?.Release();
            _focusTexture = new Texture2D(_width * b, _height * b, FilterMode.Point) { Name = "Focus layer" };
        }
        _focusNumber = Hub.getCurrentColor().colorIndex;
        var cells = new List<int>();
        for (var i = 0; i < _width * _height; i++)
        {
            var mine = _paintingMatrix[i].colorIndex == _focusNumber;
            if (mine) cells.Add(i);
            FillFocusBlock(i, mine ? Color.Clear : FocusDim, outline: mine && _paintingMatrix[i].appliedColorIndex != _focusNumber);
        }
        _focusCells = cells.ToArray();
        _focusOutlined = _focusCells.Select(i => _paintingMatrix[i].appliedColorIndex != _focusNumber).ToArray();
        _focusTexture.Apply();
        _focusImg.Texture = _focusTexture;
        _focusImg.Node.Size = _drawImg?.Node.Size ?? _focusImg.Node.Size;
        _focusImg.Node.SetActive(true);
    }

    /// <summary>Catches the focus layer up with painted cells of the selected number (cheap: only its cells are looked at).</summary>
    internal void RefreshFocusCells()
    {
        if (!IsFocusOn || _focusTexture == null) return;
        if (Hub.getCurrentColor().colorIndex != _focusNumber)
        {
            RedrawFocus();
            return;
        }
        var changed = false;
        for (var k = 0; k < _focusCells.Length; k++)
        {
            var i = _focusCells[k];
            if (_paintingMatrix[i].colorIndex != _focusNumber)
            {
                // A Pen or Eraser touch renumbered the cell: the whole layer changes.
                RedrawFocus();
                return;
            }
            var outlined = _paintingMatrix[i].appliedColorIndex != _focusNumber;
            if (outlined == _focusOutlined[k]) continue;
            _focusOutlined[k] = outlined;
            FillFocusBlock(i, Color.Clear, outlined);
            changed = true;
        }
        if (changed) _focusTexture.Apply();
    }

    /// <summary>Whether a cell's block on the focus layer leaves its middle, where the digits are, uncovered.</summary>
    public bool FocusLeavesDigitsClear(int cell)
    {
        if (_focusTexture == null || _focusBlock == 0) return false;
        var b = _focusBlock;
        int x0 = cell % _width * b, y0 = cell / _width * b;
        for (var y = 2; y < b - 2; y++)
        for (var x = 2; x < b - 2; x++)
            if (_focusTexture.GetPixel(x0 + x, y0 + y).a > 0) return false;
        return true;
    }

    private void FillFocusBlock(int cell, Color fill, bool outline)
    {
        var b = _focusBlock;
        int x0 = cell % _width * b, y0 = cell / _width * b;
        for (var y = 0; y < b; y++)
        for (var x = 0; x < b; x++)
        {
            var edge = Math.Min(Math.Min(x, y), Math.Min(b - 1 - x, b - 1 - y));
            var c = !outline ? fill : edge == 0 ? FocusOutlineOuter : edge == 1 ? FocusOutlineInner : fill;
            _focusTexture!.SetPixel(x0 + x, y0 + y, c);
        }
    }

    private void ReleaseFocus()
    {
        _focusTexture?.Release();
        _focusTexture = null;
        if (_focusImg != null)
        {
            _focusImg.Texture = null;
            _focusImg.Node.SetActive(false);
        }
    }
}
