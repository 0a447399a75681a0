using System.Runtime.InteropServices;
using System.Text.Json.Serialization;
using Tessera.Platform.Logging;
using Tessera.Platform.Mathematics;

namespace Tessera.App.Content;

/// <summary>
/// One undoable action on a painting (a tap, a drag stroke, a Fill or Bomb, a Pen or Eraser touch): the cells it
/// changed with their applied and target numbers before and after, and how many record steps it appended.
/// </summary>
public sealed class UndoAction
{
    /// <summary>Record steps the action appended to the save record (taken off again by an undo).</summary>
    [JsonPropertyOrder(0)] public int Steps;

    /// <summary>Five numbers a cell: index, applied before, applied after, target number before, target number after.</summary>
    [JsonPropertyOrder(1)]
    public List<int> Cells
    {
        get => _toolStep == null ? _cells! : Expand();
        set
        {
            _cells = value;
            _toolStep = null;
            _toolBefore = null;
        }
    }

    private List<int>? _cells = new();

    // The rows of a tool's action kept short until someone needs them as a list: cell _toolStep[j].x went from applied
    // number _toolBefore[j] to _toolStep[j].y, which is also its target number before and after. The step is the
    // action's record step (never changed in place); a Fill of a whole 512 x 512 painting keeps 0.25 MB here instead
    // of 5 MB of rows.
    private Vector2Int[]? _toolStep;
    private byte[]? _toolBefore;
    private int _toolCount;

    /// <summary>On the redo side: the record steps the undo took off, put back by the redo.</summary>
    [JsonPropertyOrder(2)] public List<Vector2IntArray>? Removed;

    /// <summary>Credits the action earned (positive) or spent (negative) during this visit of the painting screen.</summary>
    [JsonIgnore] public int Credit;

    /// <summary>The touch that made it; changes of the same touch join it.</summary>
    [JsonIgnore] internal int Touch;

    [JsonIgnore] internal readonly Dictionary<int, int> Positions = new();

    /// <summary>How many numbers of <see cref="Cells"/> have their cell in <see cref="Positions"/>; the rest is indexed when a cell is looked up.</summary>
    [JsonIgnore] internal int Indexed;

    internal int CellCount => _toolStep != null ? _toolCount : Cells.Count / 5;

    internal IEnumerable<int> CellIndexes()
    {
        if (_toolStep != null)
        {
            for (var j = 0; j < _toolCount; j++) yield return _toolStep[j].x;
            yield break;
        }
        for (var k = 0; k < Cells.Count; k += 5) yield return Cells[k];
    }

    /// <summary>
    /// Makes the action's rows those of a tool's step: cell <paramref name="step"/>[j].x, of target number
    /// <paramref name="step"/>[j].y, went from applied number <paramref name="before"/>[j] to <paramref name="step"/>[j].y,
    /// for the first <paramref name="count"/> entries. The arrays are kept as they are, not copied.
    /// </summary>
    internal void SetToolRows(Vector2Int[] step, byte[] before, int count)
    {
        _cells = null;
        _toolStep = step;
        _toolBefore = before;
        _toolCount = count;
        Positions.Clear();
        Indexed = 0;
    }

    /// <summary>The rows as a tool's step, when they are kept that way (see <see cref="SetToolRows"/>).</summary>
    internal bool TryGetToolRows(out ReadOnlySpan<Vector2Int> step, out ReadOnlySpan<byte> before)
    {
        if (_toolStep == null)
        {
            step = default;
            before = default;
            return false;
        }
        step = _toolStep.AsSpan(0, _toolCount);
        before = _toolBefore.AsSpan(0, _toolCount);
        return true;
    }

    // The rows of a tool's step as the list everyone else reads.
    private List<int> Expand()
    {
        var rows = new List<int>();
        CollectionsMarshal.SetCount(rows, 5 * _toolCount);
        var row = CollectionsMarshal.AsSpan(rows);
        for (var j = 0; j < _toolCount; j++)
        {
            var (cell, after) = (_toolStep![j].x, _toolStep[j].y);
            var r = 5 * j;
            row[r] = cell;
            row[r + 1] = _toolBefore![j];
            row[r + 2] = after;
            row[r + 3] = after;
            row[r + 4] = after;
        }
        _cells = rows;
        _toolStep = null;
        _toolBefore = null;
        return rows;
    }
}

/// <summary>The stored form of a painting's undo and redo lists, kept beside its save record.</summary>
public sealed class UndoHistoryData
{
    [JsonPropertyOrder(0)] public int ID;

    /// <summary>How many record steps the save record had when this was written; a mismatch means the two disagree.</summary>
    [JsonPropertyOrder(1)] public int RecordCount;

    [JsonPropertyOrder(2)] public List<UndoAction>? Undo;
    [JsonPropertyOrder(3)] public List<UndoAction>? Redo;
}

/// <summary>
/// The undo and redo lists of one painting. The save record itself stays an ordinary record: an undo takes the
/// action's cells back to their earlier numbers and its steps off the end of the record list (so the time-lapse
/// never shows them), a redo puts both back. The lists are stored under a key of their own and checked against
/// the record when read, so a record and lists that disagree (an older save, a write cut short) only lose the undo.
/// </summary>
public sealed class UndoHistory
{
    private readonly List<UndoAction> _undo = new();
    private readonly List<UndoAction> _redo = new();
    private UndoAction? _open;

    /// <summary>The touch that changes are being made by now.</summary>
    public int Touch { get; set; }

    /// <summary>Whether the lists changed since they were last written.</summary>
    public bool IsDirty { get; private set; }

    public bool CanUndo => _undo.Count > 0;
    public bool CanRedo => _redo.Count > 0;

    /// <summary>A cell's applied number changed.</summary>
    public void NoteApplied(int index, int before, int after, int number)
    {
        var action = Current();
        var k = Slot(action, index, before, number);
        action.Cells[k + 2] = after;
    }

    /// <summary>
    /// Many cells' applied numbers changed at once (a Fill, a Bomb): change j took cell <paramref name="changes"/>[j].x
    /// of target number <paramref name="numbers"/>[j] from <paramref name="before"/>[j] to <paramref name="changes"/>[j].y.
    /// Each cell is listed once. The same as <see cref="NoteApplied(int, int, int, int)"/> for each in turn, without
    /// looking up cells a new action cannot hold.
    /// </summary>
    public void NoteApplied(ReadOnlySpan<Vector2Int> changes, ReadOnlySpan<int> before, ReadOnlySpan<int> numbers)
    {
        if (changes.Length == 0) return;
        var action = Current();
        var rows = action.Cells;
        var old = rows.Count;
        // A new action holds none of the cells; otherwise a cell it holds keeps its first numbers and takes the new result.
        if (old > 0) Index(action);
        CollectionsMarshal.SetCount(rows, old + 5 * changes.Length);
        var row = CollectionsMarshal.AsSpan(rows);
        var n = old;
        for (var j = 0; j < changes.Length; j++)
        {
            var (cell, after) = (changes[j].x, changes[j].y);
            if (old > 0 && action.Positions.TryGetValue(cell, out var k))
            {
                row[k + 2] = after;
                continue;
            }
            var number = numbers[j];
            row[n] = cell;
            row[n + 1] = before[j];
            row[n + 2] = after;
            row[n + 3] = number;
            row[n + 4] = number;
            n += 5;
        }
        CollectionsMarshal.SetCount(rows, n);
    }

    /// <summary>Whether the next change starts an action of its own (a new touch), so a tool can write its rows at once.</summary>
    internal bool NextChangeStartsAction => _open == null || _open.Touch != Touch || _open.CellCount == 0;

    /// <summary>
    /// A tool's step that starts an action of its own (see <see cref="NextChangeStartsAction"/>): cell
    /// <paramref name="step"/>[j].x, of target number <paramref name="step"/>[j].y, went from applied number
    /// <paramref name="before"/>[j] to <paramref name="step"/>[j].y, each cell once. The same rows as
    /// <see cref="NoteApplied(ReadOnlySpan{Vector2Int}, ReadOnlySpan{int}, ReadOnlySpan{int})"/> notes, kept in the
    /// short form of <see cref="UndoAction.SetToolRows"/>; the arrays are kept, not copied.
    /// </summary>
    internal void NoteToolStep(Vector2Int[] step, byte[] before)
    {
        if (step.Length == 0) return;
        if (!NextChangeStartsAction) throw new InvalidOperationException("A tool's step joins an action that has rows");
        Current().SetToolRows(step, before, step.Length);
    }

    /// <summary>A cell's target number changed (Pen, Eraser).</summary>
    public void NoteNumber(int index, int applied, int before, int after)
    {
        var action = Current();
        var k = Slot(action, index, applied, before);
        action.Cells[k + 4] = after;
    }

    /// <summary>A record step was appended for the current action.</summary>
    public void NoteStep() => Current().Steps++;

    /// <summary>Credits earned or spent by the current touch; kept with its action when it changed something.</summary>
    public void NoteCredit(int delta)
    {
        if (delta == 0 || _open == null || _open.Touch != Touch) return;
        _open.Credit += delta;
    }

    /// <summary>No later change joins the last action.</summary>
    public void Close() => _open = null;

    /// <summary>Forgets everything (the painting was started over).</summary>
    public void Clear()
    {
        _undo.Clear();
        _redo.Clear();
        _open = null;
        IsDirty = true;
    }

    /// <summary>Credits are only kept while the painting screen is open; earlier visits' credits are gone.</summary>
    public void ForgetCredits()
    {
        foreach (var a in _undo) a.Credit = 0;
        foreach (var a in _redo) a.Credit = 0;
    }

    /// <summary>
    /// Undoes the last action on <paramref name="save"/>: its cells get their earlier numbers and its record steps
    /// come off. Returns the action (for its cells and credit), or none when there is nothing to undo.
    /// </summary>
    public UndoAction? Undo(PaintingItemDataSave save, PaintingItemData definition)
    {
        _open = null;
        if (_undo.Count == 0) return null;
        var action = _undo[^1];
        _undo.RemoveAt(_undo.Count - 1);
        var list = save.RecordList ??= [];
        var steps = Math.Min(action.Steps, list.Count);
        action.Removed = list.GetRange(list.Count - steps, steps);
        list.RemoveRange(list.Count - steps, steps);
        Apply(save, definition, action, before: true);
        _redo.Add(action);
        IsDirty = true;
        return action;
    }

    /// <summary>Does the last undone action again; none when there is nothing to redo.</summary>
    public UndoAction? Redo(PaintingItemDataSave save, PaintingItemData definition)
    {
        _open = null;
        if (_redo.Count == 0) return null;
        var action = _redo[^1];
        _redo.RemoveAt(_redo.Count - 1);
        (save.RecordList ??= []).AddRange(action.Removed ?? []);
        action.Steps = action.Removed?.Count ?? 0;
        action.Removed = null;
        Apply(save, definition, action, before: false);
        _undo.Add(action);
        IsDirty = true;
        return action;
    }

    /// <summary>The stored form, for a record that now has <paramref name="recordCount"/> steps.</summary>
    public UndoHistoryData ToData(int id, int recordCount)
    {
        IsDirty = false;
        return Snapshot(id, recordCount);
    }

    /// <summary>The stored form as <see cref="ToData"/> gives it, leaving the lists counted as changed or not.</summary>
    internal UndoHistoryData Snapshot(int id, int recordCount) =>
        new() { ID = id, RecordCount = recordCount, Undo = [.. _undo], Redo = [.. _redo] };

    /// <summary>
    /// Lists read back for <paramref name="save"/>; empty lists (and a log line) when they do not fit it: another
    /// step count, a cell outside the painting or a number outside the palette, or an action whose result is not
    /// what the record holds.
    /// </summary>
    public static UndoHistory FromData(UndoHistoryData? data, PaintingItemDataSave save, PaintingItemData definition)
    {
        var history = new UndoHistory();
        if (data == null) return history;
        if (!Fits(data, save, definition, out var reason))
        {
            Log.Error($"Undo history of painting {save.ID} does not match its record ({reason}); undo starts afresh");
            history.IsDirty = true;
            return history;
        }
        foreach (var a in data.Undo ?? []) history._undo.Add(Indexed(a));
        foreach (var a in data.Redo ?? []) history._redo.Add(Indexed(a));
        return history;
    }

    private static UndoAction Indexed(UndoAction a)
    {
        Index(a);
        return a;
    }

    // Puts the cells not looked up yet into the action's index. Rows are only ever added for cells it does not hold,
    // so each cell has one row.
    private static void Index(UndoAction action)
    {
        var rows = action.Cells;
        if (action.Indexed == rows.Count) return;
        action.Positions.EnsureCapacity(rows.Count / 5);
        for (var k = action.Indexed; k < rows.Count; k += 5) action.Positions[rows[k]] = k;
        action.Indexed = rows.Count;
    }

    private static bool Fits(UndoHistoryData data, PaintingItemDataSave save, PaintingItemData definition, out string reason)
    {
        var records = save.RecordList?.Count ?? 0;
        var applied = save.Matrix ?? [];
        var numbers = save.DrawMatrix ?? definition.Matrix ?? [];
        var cells = applied.Length;
        var palette = definition.Colors?.Length ?? 0;
        reason = "";
        if (data.ID != save.ID) { reason = $"it belongs to painting {data.ID}"; return false; }
        if (data.RecordCount != records) { reason = $"{data.RecordCount} record steps expected, {records} found"; return false; }
        var undo = data.Undo ?? [];
        if (undo.Sum(a => (long)a.Steps) > records) { reason = "more steps to undo than recorded"; return false; }
        foreach (var a in undo.Concat(data.Redo ?? []))
        {
            if (a.Cells == null || a.Cells.Count % 5 != 0 || a.Steps < 0) { reason = "a damaged action"; return false; }
            for (var k = 0; k < a.Cells.Count; k += 5)
            {
                if ((uint)a.Cells[k] >= (uint)cells) { reason = $"cell {a.Cells[k]} is outside the painting"; return false; }
                for (var j = 1; j < 5; j++)
                    if ((uint)a.Cells[k + j] >= (uint)palette) { reason = $"number {a.Cells[k + j]} is outside the palette"; return false; }
            }
        }
        // The newest change of every cell must have left it as the record has it.
        var seen = new HashSet<int>();
        for (var n = undo.Count - 1; n >= 0; n--)
        {
            var c = undo[n].Cells;
            for (var k = 0; k < c.Count; k += 5)
            {
                if (!seen.Add(c[k])) continue;
                if (c[k + 2] != applied[c[k]] || c[k + 4] != numbers[c[k]]) { reason = $"cell {c[k]} differs from the record"; return false; }
            }
        }
        return true;
    }

    private static void Apply(PaintingItemDataSave save, PaintingItemData definition, UndoAction action, bool before)
    {
        var applied = save.Matrix ??= new int[definition.Matrix?.Length ?? 0];
        if (action.TryGetToolRows(out var step, out var earlier))
        {
            // A tool's rows kept short: the target number is the step's number before and after.
            for (var j = 0; j < step.Length; j++)
            {
                var i = step[j].x;
                if ((uint)i >= (uint)applied.Length) continue;
                applied[i] = before ? earlier[j] : step[j].y;
                var numbers = save.DrawMatrix ?? definition.Matrix!;
                if (numbers[i] == step[j].y) continue;
                save.DrawMatrix ??= (int[])definition.Matrix!.Clone();
                save.DrawMatrix[i] = step[j].y;
            }
            return;
        }
        var c = action.Cells;
        for (var k = 0; k < c.Count; k += 5)
        {
            var i = c[k];
            if ((uint)i >= (uint)applied.Length) continue;
            applied[i] = before ? c[k + 1] : c[k + 2];
            var number = before ? c[k + 3] : c[k + 4];
            var numbers = save.DrawMatrix ?? definition.Matrix!;
            if (numbers[i] == number) continue;
            save.DrawMatrix ??= (int[])definition.Matrix!.Clone();
            save.DrawMatrix[i] = number;
        }
    }

    // The action that changes of the current touch join: a new one for a new touch, which also ends any redo.
    private UndoAction Current()
    {
        IsDirty = true;
        _redo.Clear();
        if (_open != null && _open.Touch == Touch) return _open;
        _open = new UndoAction { Touch = Touch };
        _undo.Add(_open);
        return _open;
    }

    // A cell's five numbers in the action, added with its present numbers as both before and after when new.
    private static int Slot(UndoAction action, int index, int applied, int number)
    {
        Index(action);
        if (action.Positions.TryGetValue(index, out var k)) return k;
        var rows = action.Cells;
        k = rows.Count;
        rows.Add(index);
        rows.Add(applied);
        rows.Add(applied);
        rows.Add(number);
        rows.Add(number);
        action.Positions[index] = k;
        action.Indexed = rows.Count;
        return k;
    }
}
