using System.Text;
using Tessera.App.Content;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Storage;

namespace Tessera.Tests.Content;

// The writer keeps what it wrote and formats only what changed; whatever happened to the record in between, its
// bytes must be the serializer's.
public class RecordJsonWriterTests
{
    private const int Side = 12;

    [Fact]
    public void Every_write_of_a_painting_played_at_random_is_the_serializers_json()
    {
        var random = new Random(11);
        var definition = Definition(random);
        var save = new PaintingItemDataSave(definition);
        var history = new UndoHistory();
        var records = new RecordJsonWriter();
        var lists = new RecordJsonWriter();
        var done = new HashSet<string>();
        for (var touch = 1; touch <= 600; touch++)
        {
            history.Touch = touch;
            var what = Act(random, save, history, definition);
            done.Add(what);
            history.Close();
            Assert.Equal(JsonForms.ToJson(save), Text(records.Write(save)));
            var data = history.ToData(save.ID, save.RecordList?.Count ?? 0);
            Assert.Equal(JsonForms.ToJson(data), Text(lists.Write(data)));
        }
        // Every kind of change was made, several times, between writes.
        Assert.Equal(["erase", "fill", "paint", "pen", "redo", "reset", "undo"], done.Order());
    }

    [Fact]
    public void Undo_lists_with_fills_kept_short_are_written_as_their_rows_noted_one_by_one()
    {
        // Two copies of one game played at random: in one a Fill's undo rows are noted cell by cell, in the other kept
        // in the short form the painting item keeps for a Fill of its own touch. Through undos, redos and changes
        // joining a Fill's touch, the writer's JSON of the second is the serializer's JSON of the first.
        var definition = Definition(new Random(21));
        var (plainSave, plainHistory) = (new PaintingItemDataSave(definition), new UndoHistory());
        var (shortSave, shortHistory) = (new PaintingItemDataSave(definition), new UndoHistory());
        var (plainRandom, shortRandom) = (new Random(22), new Random(22));
        var writer = new RecordJsonWriter();
        var done = new HashSet<string>();
        for (var touch = 1; touch <= 400; touch++)
        {
            plainHistory.Touch = shortHistory.Touch = touch;
            var what = Act(plainRandom, plainSave, plainHistory, definition, Fills.OfOneNumber);
            Assert.Equal(what, Act(shortRandom, shortSave, shortHistory, definition, Fills.KeptShort));
            done.Add(what);
            plainHistory.Close();
            shortHistory.Close();
            var expected = JsonForms.ToJson(plainHistory.ToData(plainSave.ID, plainSave.RecordList!.Count));
            Assert.Equal(expected, Text(writer.Write(shortHistory.ToData(shortSave.ID, shortSave.RecordList!.Count))));
            Assert.Equal(JsonForms.ToJson(plainSave), JsonForms.ToJson(shortSave));
        }
        Assert.Contains("fill", done);
        Assert.Contains("fill and paint", done);
        Assert.Contains("undo", done);
        Assert.Contains("redo", done);
    }

    public static TheoryData<string> Changes => new()
    {
        "a pair of an old step changed in place", "an old step replaced", "a step taken out of the middle",
        "a step put in at the front", "the steps cleared", "no step list", "a step without pairs", "a null step",
        "no cell arrays", "negative and large numbers",
    };

    // Changes the game does not make itself but a record read from a peer or an older save may hold.
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_anywhere_in_the_record_is_written(string change)
    {
        var random = new Random(change.Length);
        var save = new PaintingItemDataSave(Definition(random));
        for (var i = 0; i < 40; i++) save.RecordList!.Add(Step(random, 1 + i % 3));
        var writer = new RecordJsonWriter();
        Assert.Equal(JsonForms.ToJson(save), Text(writer.Write(save)));

        var steps = save.RecordList!;
        switch (change)
        {
            case "a pair of an old step changed in place": steps[3].Data![0] = new Vector2Int(steps[3].Data![0].x, 99); break;
            case "an old step replaced": steps[5] = Step(random, 2); break;
            case "a step taken out of the middle": steps.RemoveAt(20); break;
            case "a step put in at the front": steps.Insert(0, Step(random, 1)); break;
            case "the steps cleared": steps.Clear(); break;
            case "no step list": save.RecordList = null; break;
            case "a step without pairs": steps[7].Data = null; break;
            case "a null step": steps[8] = null!; break;
            case "no cell arrays": save.Matrix = null; save.DrawMatrix = null; break;
            case "negative and large numbers":
                steps[0].Data = [new Vector2Int(int.MinValue, -1), new Vector2Int(int.MaxValue, 0)];
                save.Matrix![0] = -7;
                save.ID = int.MaxValue;
                break;
        }
        Assert.Equal(JsonForms.ToJson(save), Text(writer.Write(save)));
        // And again with a step more, as the next touch would add.
        (save.RecordList ??= []).Add(Step(random, 1));
        Assert.Equal(JsonForms.ToJson(save), Text(writer.Write(save)));
    }

    // Cell arrays are kept in runs of numbers and written again only where a run changed: arrays across run edges,
    // changed at the edges, in one run or all, replaced by a longer or shorter one, dropped and given back.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2 * 2048 - 1)]
    [InlineData(2 * 2048)]
    [InlineData(3 * 2048 + 5)]
    public void Cell_arrays_changed_anywhere_are_written_as_the_serializer_writes_them(int cells)
    {
        var random = new Random(cells);
        var save = new PaintingItemDataSave
        {
            ID = 3, Matrix = new int[cells], DrawMatrix = Enumerable.Range(0, cells).Select(_ => random.Next(1, 12)).ToArray(),
            RecordList = [],
        };
        var writer = new RecordJsonWriter();
        void Check(string what) => Assert.True(JsonForms.ToJson(save) == Text(writer.Write(save)), what);

        Check("first");
        foreach (var cell in new[] { 0, 2047, 2048, 4095, 4096, cells - 1 }.Where(c => c >= 0 && c < cells))
        {
            save.Matrix[cell] = 10 + cell % 90; // a number longer than the one it replaces
            Check($"cell {cell} painted");
            save.Matrix[cell] = 0;
            Check($"cell {cell} painted back");
        }
        for (var c = 0; c < cells; c++) save.DrawMatrix[c] = random.Next(-1000, int.MaxValue);
        Check("every number changed");
        save.Matrix = Enumerable.Range(0, cells + 7).Select(_ => random.Next(100)).ToArray();
        Check("a longer array");
        save.Matrix = save.Matrix[..(cells / 2)];
        Check("a shorter array");
        var kept = save.DrawMatrix;
        save.DrawMatrix = null;
        Check("no array");
        save.DrawMatrix = kept;
        Check("the array back");
        writer.MakeRoom();
        if (cells > 0) save.DrawMatrix[cells - 1] = int.MinValue;
        Check("after room was made");
    }

    // Numbers at every length, where the buffers' sizes are worked out from the digits: 0-9, 10, 99, 100 ... and the
    // extremes (a record read from a peer may hold anything).
    private static readonly int[] Edges =
        [0, 9, 10, 99, 100, 999, 1000, 99999, 100000, 262143, 999999, 1000000, int.MaxValue, -1, -10, int.MinValue];

    public static TheoryData<string, int> BigSteps => new()
    {
        { "a Fill of a 512 x 512 region, its rows kept short", 200_000 },
        { "a Fill of a 512 x 512 region, its rows noted one by one", 200_000 },
        { "numbers of every length", 5_000 },
    };

    // A step of a whole large region in one touch: written first into empty buffers, then after it into buffers
    // that hold it, with a second one added, and with both taken off again by an undo.
    [Theory]
    [MemberData(nameof(BigSteps))]
    public void A_step_of_a_large_region_is_written_as_the_serializer_writes_it(string kind, int cells)
    {
        var random = new Random(cells);
        var edges = kind == "numbers of every length";
        int Number(int max) => edges && random.Next(3) == 0 ? Edges[random.Next(Edges.Length)] : random.Next(max);
        var save = new PaintingItemDataSave(Definition(random))
        {
            Matrix = Enumerable.Range(0, 512 * 512).Select(_ => Number(100)).ToArray(),
            DrawMatrix = Enumerable.Range(0, 512 * 512).Select(_ => Number(100)).ToArray(),
        };
        UndoAction Action(Vector2IntArray step)
        {
            var action = new UndoAction { Steps = 1 };
            var before = step.Data!.Select(_ => (byte)random.Next(256)).ToArray();
            if (kind.EndsWith("kept short", StringComparison.Ordinal)) action.SetToolRows(step.Data!, before, step.Data!.Length);
            else action.Cells = step.Data!.SelectMany((p, i) => new[] { p.x, before[i], p.y, p.y, p.y }).ToList();
            return action;
        }
        Vector2IntArray Big() => new() { Data = Enumerable.Range(0, cells).Select(_ => new Vector2Int(Number(512 * 512), Number(100))).ToArray() };
        var records = new RecordJsonWriter();
        var lists = new RecordJsonWriter();
        var folder = Directory.CreateTempSubdirectory("tessera-big-step-");
        var store = new SqliteKeyValueStore(folder.FullName);
        UndoHistoryData history = null!;
        // What a save sets in the store (the lists' JSON copied straight into the store's value) is the JSON too, and
        // reads back so after a restart.
        void Stored()
        {
            records.Set(store, "record", save);
            lists.Set(store, "undo", history);
            Assert.True(store.TrySave(out _));
            Assert.Equal(JsonForms.ToJson(save), store.GetString("record"));
            Assert.Equal(JsonForms.ToJson(history), store.GetString("undo"));
        }
        var first = Big();
        save.RecordList!.Add(first);
        history = new UndoHistoryData { ID = save.ID, RecordCount = 1, Undo = [Action(first)], Redo = [] };
        Stored();
        history.Undo[0] = Action(first);
        // The writer first: the serializer reading Cells expands rows kept short.
        Assert.Equal(Text(records.Write(save)), JsonForms.ToJson(save));
        Assert.Equal(Text(lists.Write(history)), JsonForms.ToJson(history));

        var second = Big();
        save.RecordList.Add(second);
        history.Undo.Add(Action(second));
        history.Redo.Add(Action(first));
        Assert.Equal(Text(records.Write(save)), JsonForms.ToJson(save));
        Assert.Equal(Text(lists.Write(history)), JsonForms.ToJson(history));
        Stored();

        save.RecordList.RemoveRange(0, 2);
        history.Undo.Clear();
        history.Redo.Add(new UndoAction { Steps = 0, Cells = [], Removed = [first, second] });
        Assert.Equal(Text(records.Write(save)), JsonForms.ToJson(save));
        Assert.Equal(Text(lists.Write(history)), JsonForms.ToJson(history));
        Stored();
        store.Dispose();
        using (var reopened = new SqliteKeyValueStore(folder.FullName))
        {
            Assert.Equal(JsonForms.ToJson(save), reopened.GetString("record"));
            Assert.Equal(JsonForms.ToJson(history), reopened.GetString("undo"));
        }
        folder.Delete(recursive: true);
    }

    // The writers make room for exactly what these say and then write without checking: a length short by one
    // byte would fail the save.
    [Fact]
    public void The_lengths_the_buffers_are_sized_by_are_the_lengths_written()
    {
        foreach (var a in Edges)
        foreach (var b in Edges)
        {
            int[][] ints = [[], [a], [a, b], [b, a, a]];
            foreach (var values in ints)
            {
                var text = new Utf8Text();
                text.Ints(values);
                Assert.Equal(text.Length, Utf8Text.IntsLength(values));
            }
            Vector2Int[][] pairs = [[], [new(a, b)], [new(a, b), new(b, a)]];
            foreach (var step in pairs)
            {
                var text = new Utf8Text();
                text.Pairs(step);
                Assert.Equal(text.Length, Utf8Text.PairsLength(step));
                var before = step.Select((_, i) => (byte)(i == 0 ? 255 : 7)).ToArray();
                text.Clear();
                text.ToolRows(step, before);
                Assert.Equal(text.Length, Utf8Text.ToolRowsLength(step, before));
            }
        }
    }

    [Fact]
    public void Undo_lists_changed_in_place_or_read_back_with_gaps_are_written_as_they_are()
    {
        var data = new UndoHistoryData
        {
            ID = 3, RecordCount = 2,
            Undo = [new UndoAction { Steps = 1, Cells = [4, 0, 1, 1, 1] }, new UndoAction { Steps = 2, Cells = [5, 0, 2, 2, 2, 6, 0, 2, 2, 2] }],
            Redo = [new UndoAction { Steps = 0, Cells = [7, 0, 1, 1, 1], Removed = [new Vector2IntArray { Data = [new Vector2Int(7, 1)] }, new Vector2IntArray()] }],
        };
        var writer = new RecordJsonWriter();
        Assert.Equal(JsonForms.ToJson(data), Text(writer.Write(data)));

        data.Undo[0].Cells[2] = 3;
        data.Redo[0].Removed![0].Data![0] = new Vector2Int(7, 2);
        Assert.Equal(JsonForms.ToJson(data), Text(writer.Write(data)));

        data.Undo[1].Cells = null!;
        data.Redo[0].Removed = null;
        data.Undo.Add(null!);
        Assert.Equal(JsonForms.ToJson(data), Text(writer.Write(data)));

        data.Undo = null;
        data.Redo = [];
        Assert.Equal(JsonForms.ToJson(data), Text(writer.Write(data)));
    }

    // How a touch's Fill is made: of any cells, noted cell by cell; of cells of one number, noted cell by cell; or of
    // cells of one number kept short when it starts its touch's action.
    private enum Fills { OfAnyCells, OfOneNumber, KeptShort }

    // One touch of the painting screen, as the painting item records it: the kind of change made.
    private static string Act(Random random, PaintingItemDataSave save, UndoHistory history, PaintingItemData definition,
        Fills fills = Fills.OfAnyCells)
    {
        var numbers = save.DrawMatrix ?? definition.Matrix!;
        var roll = random.Next(100);
        if (roll < 12 && history.CanUndo)
        {
            history.Undo(save, definition);
            return "undo";
        }
        if (roll < 20 && history.CanRedo)
        {
            history.Redo(save, definition);
            return "redo";
        }
        if (roll == 20)
        {
            save.Matrix = new int[definition.Matrix!.Length];
            save.DrawMatrix = (int[])definition.Matrix.Clone();
            save.RecordList!.Clear();
            history.Clear();
            return "reset";
        }
        if (roll < 30)
        {
            // The Pen gives a cell another number, without a record step.
            var cell = random.Next(numbers.Length);
            var number = random.Next(1, definition.Colors!.Length);
            history.NoteNumber(cell, save.Matrix![cell], numbers[cell], number);
            (save.DrawMatrix ??= (int[])definition.Matrix!.Clone())[cell] = number;
            return "pen";
        }
        var what = roll < 40 ? "fill" : roll < 50 ? "erase" : "paint";
        if (what == "fill" && fills != Fills.OfAnyCells)
        {
            var number = numbers[random.Next(numbers.Length)];
            var region = Enumerable.Range(0, numbers.Length).Where(c => numbers[c] == number && save.Matrix![c] != number)
                .Where(_ => random.Next(3) == 0).ToArray();
            if (region.Length > 0 && fills == Fills.KeptShort && history.NextChangeStartsAction)
            {
                var filled = region.Select(c => new Vector2Int(c, number)).ToArray();
                history.NoteToolStep(filled, region.Select(c => (byte)save.Matrix![c]).ToArray());
                foreach (var c in region) save.Matrix![c] = number;
                save.RecordList!.Add(new Vector2IntArray { Data = filled });
                history.NoteStep();
            }
            else if (region.Length > 0)
            {
                foreach (var c in region)
                {
                    history.NoteApplied(c, save.Matrix![c], number, number);
                    save.Matrix[c] = number;
                }
                save.RecordList!.Add(new Vector2IntArray { Data = region.Select(c => new Vector2Int(c, number)).ToArray() });
                history.NoteStep();
            }
            if (region.Length == 0 || random.Next(4) != 0) return what;
            // A wrong color over one of its cells in the same touch joins the Fill's action.
            var over = region[random.Next(region.Length)];
            var wrong = number % (definition.Colors!.Length - 1) + 1;
            history.NoteApplied(over, save.Matrix![over], wrong, numbers[over]);
            save.Matrix[over] = wrong;
            save.RecordList!.Add(new Vector2IntArray { Data = [new Vector2Int(over, wrong)] });
            history.NoteStep();
            return "fill and paint";
        }
        var cells = what == "fill" ? Enumerable.Range(0, random.Next(2, 30)).Select(_ => random.Next(numbers.Length)).Distinct().ToList() : [random.Next(numbers.Length)];
        var step = new List<Vector2Int>();
        foreach (var cell in cells)
        {
            var to = what == "erase" ? 0 : numbers[cell];
            if (save.Matrix![cell] == to) continue;
            history.NoteApplied(cell, save.Matrix[cell], to, numbers[cell]);
            save.Matrix[cell] = to;
            step.Add(new Vector2Int(cell, to));
        }
        if (step.Count > 0)
        {
            save.RecordList!.Add(new Vector2IntArray { Data = step.ToArray() });
            history.NoteStep();
        }
        return what;
    }

    private static PaintingItemData Definition(Random random) => new()
    {
        ID = 4, Width = Side, Height = Side,
        Colors = Enumerable.Range(0, 12).Select(k => new NumberColor { ID = k, Color = Color.White }).ToArray(),
        Matrix = Enumerable.Range(0, Side * Side).Select(_ => random.Next(1, 12)).ToArray(),
    };

    private static Vector2IntArray Step(Random random, int pairs) =>
        new() { Data = Enumerable.Range(0, pairs).Select(_ => new Vector2Int(random.Next(Side * Side), random.Next(12))).ToArray() };

    private static string Text(ReadOnlySpan<byte> utf8) => Encoding.UTF8.GetString(utf8);
}
