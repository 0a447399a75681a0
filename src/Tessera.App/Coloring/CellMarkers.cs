using System.Numerics;
using Tessera.App.Shell;
using Tessera.Platform.Scenes;

namespace Tessera.App.Coloring;

/// <summary>
/// Rings over cells of the canvas: one that blinks where a hint landed, and one around each of the last few cells
/// of the selected color, big enough to be found with the whole painting in view.
/// </summary>
public sealed class CellMarkers : Component
{
    /// <summary>The ring every marker is copied from.</summary>
    public Template? m_Marker;

    /// <summary>The painting screen whose canvas holder the rings live in.</summary>
    public PaintingState? m_Screen;

    /// <summary>A color with this many cells left or fewer gets its cells ringed.</summary>
    public int FewLeft = 5;

    /// <summary>The smallest ring, in canvas units on screen, so a ring shows at the fitted view.</summary>
    public float MinRingSide = 40f;

    /// <summary>Seconds a hint's ring blinks.</summary>
    public float BlinkTime = 1.6f;

    private readonly List<(Node Ring, int Cell)> _rings = new();
    private Node? _blink;
    private int _blinkCell = -1;
    private float _blinkLeft;
    private (int Color, int Left, int Version, int Touch) _shownFor = (-1, -1, -1, -1);

    /// <summary>The cells ringed because few of their color are left.</summary>
    public IReadOnlyList<int> RingedCells => _rings.Where(r => r.Ring.ActiveSelf).Select(r => r.Cell).ToList();

    /// <summary>Whether a hint's ring is blinking now.</summary>
    public bool IsBlinking => _blinkLeft > 0;

    /// <summary>Makes a ring blink over <paramref name="cell"/> for <see cref="BlinkTime"/> seconds.</summary>
    public void Blink(int cell)
    {
        _blinkCell = cell;
        _blinkLeft = BlinkTime;
    }

    /// <summary>Takes every ring away (the painting was left or finished).</summary>
    public void HideAll()
    {
        _blinkLeft = 0;
        foreach (var (ring, _) in _rings) ring.SetActive(false);
        _blink?.SetActive(false);
        _shownFor = (-1, -1, -1, -1);
    }

    protected override void Update()
    {
        var screen = m_Screen;
        var holder = screen?._imageParent;
        if (screen == null || holder == null || m_Marker == null) return;
        if (GameState.Instance?.CurrentState != EGameState.PaintingState || !screen.IsPlayable)
        {
            HideAll();
            return;
        }
        var scale = Math.Max(0.001f, holder.LocalScale.X);
        var ringSide = Math.Max(screen.CellSideLocal() * 1.2f, MinRingSide / scale);

        var selected = GameManager.Instance.getCurrentColor().colorIndex;
        var left = screen.RemainingOf(selected);
        var key = (selected, left, screen.CellsVersion, screen.CellsTouched);
        if (key != _shownFor)
        {
            _shownFor = key;
            var cells = left >= 1 && left <= FewLeft ? screen.UnpaintedCells(selected).ToList() : [];
            while (_rings.Count < cells.Count) _rings.Add((Spawn(holder), -1));
            for (var i = 0; i < _rings.Count; i++)
            {
                var shown = i < cells.Count;
                _rings[i] = (_rings[i].Ring, shown ? cells[i] : -1);
                _rings[i].Ring.SetActive(shown);
            }
        }
        foreach (var (ring, cell) in _rings)
            if (cell >= 0) Place(ring, screen, cell, ringSide);

        if (_blinkLeft > 0)
        {
            _blinkLeft -= Runtime.Clock.DeltaTime;
            _blink ??= Spawn(holder);
            // On for 0.15 s, off for 0.1 s, until the time is up.
            var on = _blinkLeft > 0 && (BlinkTime - _blinkLeft) % 0.25f < 0.15f;
            _blink.SetActive(on);
            if (on) Place(_blink, screen, _blinkCell, ringSide * 1.25f);
        }
        else
        {
            _blink?.SetActive(false);
        }
    }

    private Node Spawn(Node holder)
    {
        var ring = Helper.Spawn(m_Marker!, holder);
        ring.SetAsLastSibling();
        ring.SetActive(false);
        return ring;
    }

    private static void Place(Node ring, PaintingState screen, int cell, float side)
    {
        var c = screen.CellCenterLocal(cell % screen._width, cell / screen._width);
        ring.LocalPosition = new Vector3(c.X, c.Y, 0);
        ring.Size = new Vector2(side, side);
    }
}
