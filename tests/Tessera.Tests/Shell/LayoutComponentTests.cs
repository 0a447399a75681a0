/*
 * Checks the components that size grids, scroll content and the footer from their surroundings, by
 * stepping a headless host and reading the resulting sizes and positions. Several of them act on a
 * timer, so the frame counts matter: at 60 frames a second, the tests stop just before and just
 * after the moment a value should change. Grid tests build an inactive viewport, attach and
 * configure the component, and only then activate it.
 */
using System.Numerics;
using Tessera.App.Shell;
using Tessera.Platform.Hosting;
using Tessera.Platform.Scenes;
using Tessera.Platform.UI;

using Tessera.Tests.Support;

namespace Tessera.Tests.Shell;

/// <summary>
/// xUnit makes a new instance for each test case, so the constructor and Dispose give every case
/// its own host and canvas.
/// </summary>
public class LayoutComponentTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly Node _root;

    public LayoutComponentTests()
    {
        _host = CanvasScene.Create(out _root);
    }

    public void Dispose() => _host.Dispose();

    // Components are set up before they first run, as the scene setup does; the viewport shows once they are.
    private (Node viewport, GridLayout grid) Grid(float width, float height)
    {
        var viewport = new Node("Viewport", _root).Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, height));
        // Kept inactive so that a component added later doesn't run before its fields are
        // assigned; the caller must activate the viewport itself.
        viewport.SetActive(false);
        var grid = new Node("Grid", viewport).AddComponent<GridLayout>();
        // An arbitrary start size that no calculation here yields, so an unchanged 10 or 33 shows
        // that a component left that side alone.
        grid.CellSize = new Vector2(10, 33);
        return (viewport, grid);
    }

    /// <summary>
    /// The size is the width less the gaps, divided by the columns: 1080 gives (1080 - 2 × 50) / 3
    /// = 326.6667, and 500 gives (500 - 50) / 2 = 225.
    /// </summary>
    [Theory]
    [InlineData(1080, 3, 326.6667f)]
    [InlineData(500, 2, 225f)]
    [InlineData(600, 2, 275f)]
    public void Thumbnail_grids_fill_the_row_exactly(float width, int columns, float size)
    {
        var (viewport, grid) = Grid(width, 800);
        var fit = grid.Node.AddComponent<AutoGridMultipleCellSize>();
        fit.m_ViewPort = viewport;
        fit.m_Grid = grid;
        viewport.SetActive(true);
        _host.Step(2);
        Assert.Equal(size, grid.CellSize.X, 3);
        Assert.Equal(size, grid.CellSize.Y, 3);
        Assert.Equal(new Vector2(50, 50), grid.Spacing);
        Assert.Equal(columns, fit.Measure(width).Columns);
        // Cells and gaps together must add up to the viewport width, with a looser tolerance
        // because the rounding of the size is multiplied by the columns.
        Assert.Equal(width, columns * size + (columns - 1) * 50, 2);
    }

    [Fact]
    public void Cell_size_follows_the_viewport_width_with_its_offset_and_keeps_the_height()
    {
        var (viewport, grid) = Grid(720, 1280);
        var fit = grid.Node.AddComponent<AutoGridCellSize>();
        fit.m_ViewPort = viewport;
        fit.m_Grid = grid;
        fit.m_EffectHorizontal = true;
        // The offset is added to the viewport width: 720 - 20 = 700, and after the resize 900 - 20
        // = 880.
        fit.m_Offset = new Vector2(-20, 0);
        viewport.SetActive(true);
        _host.Step(2);
        Assert.Equal(new Vector2(700, 33), grid.CellSize);
        viewport.Size = new Vector2(900, 1280);
        // The width is read again only about once a second. After 32 frames in all the old 700
        // still stands; after 67 the new width has been picked up.
        _host.Step(30);
        Assert.Equal(700, grid.CellSize.X);
        _host.Step(35);
        Assert.Equal(880, grid.CellSize.X);
    }

    [Fact]
    public void Without_a_grid_or_viewport_the_grid_components_do_nothing()
    {
        var (viewport, grid) = Grid(720, 1280);
        grid.Node.AddComponent<AutoGridCellSize>().m_Grid = grid;
        grid.Node.AddComponent<AutoGridMultipleCellSize>().m_Grid = grid;
        viewport.SetActive(true);
        // A second and a half, so that a repeated check would have had its turn as well as the
        // first one.
        _host.Step(90);
        Assert.Equal(new Vector2(10, 33), grid.CellSize);
    }

    [Fact]
    public void The_footer_is_pinned_six_seconds_after_it_shows_and_every_second_after()
    {
        var footer = new Node("Footer", _root) { AnchoredPosition = new Vector2(0, 40) };
        footer.AddComponent<Footer>();
        // Six seconds are 360 frames: 359 leave the footer where it was, and two more carry it
        // past the mark.
        _host.Step(359);
        Assert.Equal(new Vector2(0, 40), footer.AnchoredPosition);
        _host.Step(2);
        Assert.Equal(Vector2.Zero, footer.AnchoredPosition);
        // Moves the footer away again to show that the pinning repeats and isn't a single
        // correction.
        footer.AnchoredPosition = new Vector2(5, 5);
        _host.Step(61);
        Assert.Equal(Vector2.Zero, footer.AnchoredPosition);
    }

    [Fact]
    public void Content_takes_the_viewport_width_once()
    {
        var (viewport, _) = Grid(640, 300);
        var content = new Node("Content", viewport) { SizeDelta = new Vector2(100, 77) };
        var fix = content.AddComponent<FixScrollRectContentSize>();
        fix.m_ViewPort = viewport;
        fix.m_Content = content;
        viewport.SetActive(true);
        _host.Step(3);
        // Only the width comes from the viewport; the content keeps its height of 77. The
        // component then disables itself, so a later resize would not be followed.
        Assert.Equal(new Vector2(640, 77), content.Size);
        Assert.False(fix.Enabled);
    }
}
