using Tessera.App.Coloring;
using Tessera.App.Services;
using Tessera.Platform.Mathematics;

namespace Tessera.Tests.Coloring;

/// <summary>
/// A Fill by a tap takes its own short cuts (it paints from what its gathering marked, row by row in a large region);
/// what it leaves must be what painting the region's cells one at a time leaves, and what the plain gathering and
/// painting leave: the same stored record, counts, announcements, pixels on every layer, undo and redo.
/// </summary>
public class FillResultTests
{
    private sealed record Fixture(int Width, int Height, int[] Numbers, int[] Applied, int X, int Y);

    // Numbers 0-3 with holes, diagonal links and branches; cells unpainted, painted right and painted wrong.
    private static Fixture Make(string name)
    {
        switch (name)
        {
            case "a large region among others":
            {
                const int w = 14, h = 11;
                var random = new Random(11);
                var numbers = Enumerable.Range(0, w * h).Select(_ => random.Next(6) switch { 0 => 0, 1 => 2, 2 => 3, _ => 1 }).ToArray();
                var applied = numbers.Select(n => n == 0 ? 0 : random.Next(3) switch { 0 => n, 1 => n % 3 + 1, _ => 0 }).ToArray();
                var start = Array.IndexOf(numbers, 1);
                return new Fixture(w, h, numbers, applied, start % w, start / w);
            }
            case "a small region":
            {
                // A diagonal chain of 1s, one of its cells painted wrong and one right, in a field of 2s with a 1 apart.
                const int w = 16, h = 16;
                var numbers = Enumerable.Repeat(2, w * h).ToArray();
                foreach (var (x, y) in new[] { (3, 3), (4, 4), (5, 5), (5, 6), (6, 7), (2, 4), (12, 12) }) numbers[x + y * w] = 1;
                var applied = new int[w * h];
                applied[5 + 5 * w] = 3;
                applied[4 + 4 * w] = 1;
                return new Fixture(w, h, numbers, applied, 5, 6);
            }
            case "a region holding every cell left of its color, large enough for its step to be made ahead":
            case "a large region with cells of its color apart":
            {
                // 200 x 200 cells of 1 with scattered 0, 2 and 3, on a lattice of 1s every third row and column (so
                // every 1 touches it and they are one region), a third of the 1s right, a few wrong: more than 16384
                // cells to paint. The second also walls off a pocket of 1s in a corner, so the Fill leaves cells of
                // its color.
                const int w = 200, h = 200;
                var random = new Random(23);
                var numbers = Enumerable.Range(0, w * h)
                    .Select(i => i % w % 3 == 0 || i / w % 3 == 0 ? 1 : random.Next(5) switch { 0 => 0, 1 => 2, 2 => 3, _ => 1 }).ToArray();
                if (name.StartsWith("a large region with", StringComparison.Ordinal))
                    for (var y = 0; y < 12; y++)
                    for (var x = 0; x < 12; x++)
                        numbers[x + y * w] = x == 11 || y == 11 ? 2 : 1;
                var applied = numbers.Select(n => n == 0 ? 0 : random.Next(30) switch { < 10 => n, 10 => n % 3 + 1, _ => 0 }).ToArray();
                var start = Array.IndexOf(numbers, 1, w * h / 2);
                return new Fixture(w, h, numbers, applied, start % w, start / w);
            }
            default:
            {
                // "the last cells of its color": every 1 still to paint lies in the region, so the Fill finishes the
                // color and the selection moves on.
                const int w = 9, h = 8;
                var numbers = Enumerable.Range(0, w * h).Select(i => (i % w + i / w) % 4 == 0 ? 2 : i % 7 == 3 ? 3 : 1).ToArray();
                var applied = numbers.Select((n, i) => n == 1 && i % 5 == 0 ? 1 : n == 1 && i % 5 == 1 ? 2 : 0).ToArray();
                var start = Array.IndexOf(numbers, 1);
                return new Fixture(w, h, numbers, applied, start % w, start / w);
            }
        }
    }

    public static TheoryData<string> Fixtures => new()
    {
        "a large region among others", "a small region", "the last cells of its color",
        "a region holding every cell left of its color, large enough for its step to be made ahead",
        "a large region with cells of its color apart",
    };

    // What a painting screen shows and stores, taken when a scenario is done (one rig at a time: the app's
    // accessors reach the runtime made or stepped last).
    private sealed record Outcome(
        string Stored, string StoredUndo, int[] Applied, int State, int[] RecordedCells, int Steps,
        int[] Counts, PaintingPoint[] Cells, (int, bool)[] Completions, (int, int)[] Availables, int Selected,
        byte[] Paint, byte[] Hint, byte[] Preview, Color[] Numbers, Color[] Grid);

    private static Outcome Run(Fixture f, Action<PaintingRig> act)
    {
        using var rig = new PaintingRig();
        rig.Open(f.Numbers.ToArray(), f.Width, f.Height, save => save.Matrix = f.Applied.ToArray(), paletteSize: 4);
        rig.Completions.Clear();
        rig.Availables.Clear();
        act(rig);
        var screen = rig.Screen;
        screen.SavePendingProgress();
        var save = rig.Item.PaintingItemDataSave;
        var prefs = rig.Host.Services.Prefs!;
        return new Outcome(
            prefs.GetString("DataSavePrefix7"), prefs.GetString("UndoDataSavePrefix7"), save.Matrix!.ToArray(), (int)save.State,
            save.RecordList!.SelectMany(st => st.Data!).SelectMany(p => new[] { p.x, p.y }).ToArray(), save.RecordList!.Count,
            screen._compArray.ToArray(), screen._paintingMatrix.ToArray(), rig.Completions.ToArray(), rig.Availables.ToArray(),
            rig.Hub.getCurrentColor().colorIndex,
            screen._drawBgTexture!.RawData.ToArray(), screen._hintBgTexture!.RawData.ToArray(), rig.Item.CurrentTexture!.RawData.ToArray(),
            Sample(screen._bgTexture!), Sample(screen._gridBGTexture!));
    }

    // The cell-block layers at a grid of points.
    private static Color[] Sample(CellGlyphTexture layer)
    {
        var points = new List<Color>();
        for (var y = 0; y < layer.Height; y += 7)
        for (var x = 0; x < layer.Width; x += 5)
            points.Add(layer.GetPixel(x, y, shown: true));
        return points.ToArray();
    }

    // Picking the Fill readies its buffers (and, the first time, compiles its code) on a worker; the Fill comes once
    // that is done, as a player's comes long after.
    private static void FillByTap(PaintingRig rig, Fixture f)
    {
        rig.Hub.addCredit(50);
        rig.Screen.effectPicked(ESpecialEffect.FillColor, true);
        Assert.True(rig.Screen.WaitForFillReady());
        Assert.True(PaintingState.IsFillCodeCompiled);
        rig.Screen.drawOnePixel(new Vector2Int(f.X, f.Y), EPainter.Selected);
    }

    // The region as a plain recursion gathers it.
    private static List<int> Region(Fixture f)
    {
        (int X, int Y)[] neighbours = [(-1, -1), (-1, 0), (-1, 1), (0, -1), (0, 1), (1, -1), (1, 0), (1, 1)];
        var value = f.Numbers[f.X + f.Y * f.Width];
        var region = new List<int>();
        var seen = new HashSet<int>();
        bool Enter(int x, int y)
        {
            if (x < 0 || y < 0 || x >= f.Width || y >= f.Height || f.Numbers[x + y * f.Width] != value || !seen.Add(x + y * f.Width)) return false;
            region.Add(x + y * f.Width);
            return true;
        }
        // The recursion written out: a call's place is its cell and the neighbour it goes on from (large regions would
        // overflow the call stack).
        var calls = new Stack<(int X, int Y, int Next)>();
        if (Enter(f.X, f.Y)) calls.Push((f.X, f.Y, 0));
        while (calls.TryPop(out var call))
        {
            if (call.Next == neighbours.Length) continue;
            calls.Push(call with { Next = call.Next + 1 });
            var (dx, dy) = neighbours[call.Next];
            if (Enter(call.X + dx, call.Y + dy)) calls.Push((call.X + dx, call.Y + dy, 0));
        }
        return region;
    }

    private static void AssertSameShown(Outcome expected, Outcome actual)
    {
        Assert.Equal(expected.Applied, actual.Applied);
        Assert.Equal(expected.State, actual.State);
        Assert.Equal(expected.RecordedCells, actual.RecordedCells);
        Assert.Equal(expected.Counts, actual.Counts);
        Assert.Equal(expected.Cells, actual.Cells);
        Assert.Equal(expected.Completions, actual.Completions);
        Assert.Equal(expected.Selected, actual.Selected);
        Assert.Equal(expected.Paint, actual.Paint);
        Assert.Equal(expected.Hint, actual.Hint);
        Assert.Equal(expected.Preview, actual.Preview);
        Assert.Equal(expected.Numbers, actual.Numbers);
        Assert.Equal(expected.Grid, actual.Grid);
    }

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void A_fill_leaves_what_painting_its_cells_one_by_one_leaves(string name)
    {
        var f = Make(name);
        var value = f.Numbers[f.X + f.Y * f.Width];

        var fill = Run(f, rig => FillByTap(rig, f));
        // The same cells with the right color selected, one touch each, in the order the Fill records them; cells
        // painted right already are left alone, as the Fill leaves them.
        var oneByOne = Run(f, rig =>
        {
            foreach (var i in Region(f).Where(i => f.Applied[i] != value))
            {
                rig.Hub.setCurrentColor(new MyColor(rig.Screen._colorArray[value], value));
                rig.Screen.drawOnePixel(new Vector2Int(i % f.Width, i / f.Width), EPainter.Selected);
            }
        });

        Assert.Equal(1, fill.Steps);
        // The fixtures are what they are meant to be: a region of many cells to paint (an eighth of the painting or
        // more) or of a few, and one whose Fill finishes its color.
        var toPaint = fill.RecordedCells.Length / 2;
        Assert.True(name == "a small region" ? toPaint < f.Width * f.Height / 10 : toPaint >= f.Width * f.Height / 8, $"{toPaint} cells to paint");
        Assert.True(f.Width * f.Height < 1000 || toPaint > 16384, $"{toPaint} cells to paint");
        Assert.Equal(name is "the last cells of its color" or "a region holding every cell left of its color, large enough for its step to be made ahead",
            fill.Completions.Contains((value, true)));
        AssertSameShown(oneByOne, fill);
    }

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void A_fill_by_tap_stores_what_the_plain_gathering_and_painting_store(string name)
    {
        var f = Make(name);
        var value = f.Numbers[f.X + f.Y * f.Width];

        var fill = Run(f, rig => FillByTap(rig, f));
        var plain = Run(f, rig =>
        {
            rig.Screen._listOfIndex.Clear();
            rig.Screen.BucketDFS(f.X, f.Y, value);
            rig.Screen.colorListOfIndexes(ESpecialEffect.FillColor);
        });

        Assert.Equal(plain.Stored, fill.Stored);
        Assert.Equal(plain.StoredUndo, fill.StoredUndo);
        Assert.Equal(plain.Availables, fill.Availables);
        AssertSameShown(plain, fill);
    }

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void Undoing_a_fill_gives_back_the_painting_as_opened_and_redoing_it_gives_the_fill_again(string name)
    {
        var f = Make(name);
        var opened = Run(f, _ => { });
        var once = Run(f, rig => FillByTap(rig, f));

        var redone = Run(f, rig =>
        {
            FillByTap(rig, f);
            rig.Screen.Undo();
            var save = rig.Item.PaintingItemDataSave;
            Assert.Empty(save.RecordList!);
            Assert.Equal(f.Applied, save.Matrix);
            Assert.Equal(opened.Counts, rig.Screen._compArray);
            Assert.Equal(opened.Cells, rig.Screen._paintingMatrix);
            Assert.Equal(opened.Paint, rig.Screen._drawBgTexture!.RawData.ToArray());
            rig.Screen.Redo();
        });

        Assert.Equal(once.Stored, redone.Stored);
        Assert.Equal(once.Counts, redone.Counts);
        Assert.Equal(once.Paint, redone.Paint);
        Assert.Equal(once.Cells, redone.Cells);
    }

    [Fact]
    public void Changes_of_one_touch_around_a_fill_are_undone_and_redone_together()
    {
        var f = Make("a large region among others");
        var region = Region(f);
        var cell = region[^1];
        var other = Enumerable.Range(0, f.Numbers.Length).First(i => f.Numbers[i] == 3 && f.Applied[i] != 3);
        var opened = Run(f, _ => { });

        Run(f, rig =>
        {
            var screen = rig.Screen;
            // One touch: a Fill, a wrong color on a cell the Fill painted, a Fill of another region.
            FillByTap(rig, f);
            screen.effectPicked(ESpecialEffect.FillColor, false);
            rig.Hub.setCurrentColor(new MyColor(screen._colorArray[2], 2));
            screen.drawOnePixel(new Vector2Int(cell % f.Width, cell / f.Width), EPainter.Selected);
            rig.Hub.addCredit(50);
            screen.effectPicked(ESpecialEffect.FillColor, true);
            screen.drawOnePixel(new Vector2Int(other % f.Width, other / f.Width), EPainter.Selected);
            Assert.Equal(2, rig.Item.PaintingItemDataSave.Matrix![cell]);
            Assert.Equal(3, rig.Item.PaintingItemDataSave.Matrix![other]);
            var touched = rig.Item.PaintingItemDataSave.Matrix!.ToArray();
            var paint = screen._drawBgTexture!.RawData.ToArray();

            screen.Undo();

            Assert.Equal(f.Applied, rig.Item.PaintingItemDataSave.Matrix);
            Assert.Empty(rig.Item.PaintingItemDataSave.RecordList!);
            Assert.Equal(opened.Counts, screen._compArray);
            Assert.Equal(opened.Paint, screen._drawBgTexture!.RawData.ToArray());
            Assert.False(screen.CanUndo);

            screen.Redo();

            Assert.Equal(touched, rig.Item.PaintingItemDataSave.Matrix);
            Assert.Equal(paint, screen._drawBgTexture!.RawData.ToArray());
            Assert.Equal(3, rig.Item.PaintingItemDataSave.RecordList!.Count);
        });
    }
}
