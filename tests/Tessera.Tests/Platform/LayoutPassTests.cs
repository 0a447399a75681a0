/*
 * Checks when the layout pass runs and where nodes end up afterwards. Scene builds a grid of four
 * cells with a CountingLayout beside it on the same node and lets it settle; tests then change
 * something, step the host and compare the counter with its earlier value. Other tests do the sums
 * for the positions themselves, reading world rectangles right after a change to show that stored
 * transforms are never stale.
 */
using System.Numerics;
using Tessera.Platform.Hosting;
using Tessera.Platform.Scenes;
using Tessera.Platform.UI;
using Tessera.Tests.Support;

namespace Tessera.Tests.Platform;

/// <summary>The layout pass runs only after a change that can move a layout's result, and kept transforms follow every change.</summary>
public sealed class LayoutPassTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly Node _root;

    public LayoutPassTests() => _host = CanvasScene.Create(out _root);

    public void Dispose() => _host.Dispose();

    /// <summary>Counts its runs; stands for any layout in the tree.</summary>
    private sealed class CountingLayout : Component, ILayoutController
    {
        public int Runs;
        public void ApplyLayout() => Runs++;
    }

    /// <summary>
    /// Gives a grid 300 wide with cells of 100, so three cells share the first row and the fourth
    /// starts the second. The two frames at the end use up the layout caused by building it;
    /// callers must take their count after this.
    /// </summary>
    private (GridLayout grid, CountingLayout counter, Node[] cells) Scene()
    {
        var grid = new Node("Grid", _root).Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 600)).AddComponent<GridLayout>();
        grid.CellSize = new Vector2(100, 100);
        var counter = grid.Node.AddComponent<CountingLayout>();
        var cells = Enumerable.Range(0, 4).Select(i => new Node($"Cell{i}", grid.Node)).ToArray();
        _host.Step(2);
        return (grid, counter, cells);
    }

    [Fact]
    public void Idle_frames_moves_and_scaling_run_no_layout()
    {
        var (grid, counter, cells) = Scene();
        // Only the difference matters, since building the scene has already run the layouts.
        var before = counter.Runs;

        _host.Step(5);
        grid.Node.AnchoredPosition += new Vector2(0, 40); // a scrolling list moves its content every frame
        cells[0].LocalScale = new Vector3(1.2f, 1.2f, 1);
        _host.Step(3);

        Assert.Equal(before, counter.Runs);
    }

    /// <summary>
    /// Pairs a description, used as the failure message, with a change to apply to the settled
    /// scene.
    /// </summary>
    public static TheoryData<string, Action<GridLayout, Node[]>> Changes => new()
    {
        { "a child hidden", (_, cells) => cells[1].SetActive(false) },
        { "a child added", (grid, _) => new Node("Cell4", grid.Node) },
        { "a child destroyed", (_, cells) => cells[2].Destroy() },
        { "children reordered", (_, cells) => cells[0].SetAsLastSibling() },
        { "the grid resized", (grid, _) => grid.Node.SizeDelta = new Vector2(200, 600) },
        { "a cell size changed", (grid, _) => grid.CellSize = new Vector2(150, 150) },
        { "a child left out", (_, cells) => cells[1].AddComponent<LayoutElement>().IgnoreLayout = true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_that_can_move_the_result_runs_the_layouts_again(string change, Action<GridLayout, Node[]> apply)
    {
        var (grid, counter, cells) = Scene();
        var before = counter.Runs;

        apply(grid, cells);
        _host.Step();

        // Asks for at least one more run, not for an exact number.
        Assert.True(counter.Runs > before, change);
        // And the grid's result is the one a full pass gives.
        var placed = cells.Where(c => !c.IsDestroyed).Select(c => c.AnchoredPosition).ToArray();
        // Forces a complete pass and compares. A position that shifts now would mean the run after
        // the change had missed something. Destroyed cells are skipped on both sides.
        _host.Runtime.LayoutPass();
        Assert.Equal(placed, cells.Where(c => !c.IsDestroyed).Select(c => c.AnchoredPosition));
    }

    [Fact]
    public void A_cell_lands_where_the_grid_puts_it_after_the_grid_narrows()
    {
        var (grid, _, cells) = Scene();
        // The grid's top left corner is (-150, 300). The third cell's center is 250 to the right
        // and 50 down, which gives (100, 250).
        Assert.Equal(new Vector2(100, 250), new Vector2(cells[2].WorldPosition.X, cells[2].WorldPosition.Y));

        grid.Node.SizeDelta = new Vector2(100, 600); // one column
        _host.Step();

        // In one column the third cell is in the third row: x is centered at 0 and y is 300 - 250
        // = 50.
        Assert.Equal(new Vector2(0, 50), new Vector2(cells[2].WorldPosition.X, cells[2].WorldPosition.Y));
    }

    [Fact]
    public void Kept_world_rectangles_follow_changes_of_any_ancestor()
    {
        var a = new Node("A", _root).Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400));
        var b = new Node("B", a).Stretch(10, 10, 10, 10);
        var c = new Node("C", b).Place(new Vector2(1, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(20, 20));
        // A reaches 200 from its center, B is inset by 10, and C sits in B's top right corner,
        // hence 190. No frame is stepped in this test, so the rectangles must be brought up to
        // date when read.
        Assert.Equal(new Vector2(190, 190), c.WorldRect.Max);

        a.AnchoredPosition = new Vector2(100, 0);
        Assert.Equal(new Vector2(290, 190), c.WorldRect.Max);

        // Doubles the distances from A's center but not A's own position: 190 becomes 380, plus
        // the 100 A was moved.
        a.LocalScale = new Vector3(2, 2, 1);
        Assert.Equal(new Vector2(100 + 380, 380), c.WorldRect.Max);

        // Half of 200 less the inset is 90, doubled to 180 by the scale.
        a.SizeDelta = new Vector2(200, 200);
        Assert.Equal(new Vector2(100 + 180, 180), c.WorldRect.Max);

        var other = new Node("Other", _root).Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-300, 0), new Vector2(100, 100));
        // B stretches to its new parent: half of 100 less 10 is 40, around x = -300. The scale of
        // 2 stays behind with A, so C is back to 1.
        b.SetParent(other);
        Assert.Equal(new Vector2(-300 + 40, 40), c.WorldRect.Max);
        Assert.Equal(new Vector3(1, 1, 1), c.LossyScale);
    }
}
