using System.Buffers;
using System.Buffers.Text;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Storage;

namespace Tessera.App.Content;

/// <summary>
/// Writes the JSON forms of a painting's save record and of its undo lists as UTF-8, byte for byte what
/// <see cref="JsonForms.ToJson{T}"/> writes, for the save at the end of every touch. The lists of a painting only
/// grow or lose their last entries between two touches, so the writer keeps the JSON of every entry it wrote with
/// the numbers it was written from; the next write checks the entries against those numbers and formats only the
/// ones from the first that differs. The cell arrays are formatted again each time. One writer serves one key.
/// </summary>
public sealed class RecordJsonWriter
{
    private readonly Utf8Text _out = new();
    private readonly ListJson _first = new();
    private readonly ListJson _second = new();
    private readonly IntsJson _matrix = new();
    private readonly IntsJson _drawMatrix = new();

    /// <summary>Writes a small record and undo lists once, so that their code is compiled before a save needs it.</summary>
    public static void WarmUp()
    {
        var writer = new RecordJsonWriter();
        var step = new Vector2IntArray { Data = [new Vector2Int(1, 1)] };
        var save = new PaintingItemDataSave { Matrix = [0, 1], DrawMatrix = [1, 1], RecordList = [step] };
        var action = new UndoAction { Steps = 1, Cells = [1, 0, 1, 1, 1], Removed = [step] };
        var store = new MemoryKeyValueStore();
        for (var i = 0; i < 2; i++)
        {
            writer.Write(save);
            writer.Write(new UndoHistoryData { Undo = [action], Redo = [action] });
            writer.Set(store, "record", save);
            writer.Set(store, "undo", new UndoHistoryData { Undo = [action], Redo = [action] });
            save.RecordList.Add(step);
        }
    }

    /// <summary>
    /// Gives every buffer room for a quarter more than it holds, so that the writes after a priming one (the first
    /// save of a painting opened) do not grow them by doubling and copying.
    /// </summary>
    public void MakeRoom()
    {
        _out.MakeRoom();
        _matrix.MakeRoom();
        _drawMatrix.MakeRoom();
        _first.MakeRoom();
        _second.MakeRoom();
    }

    /// <summary>The JSON form of <paramref name="save"/>; valid until the next write.</summary>
    public ReadOnlySpan<byte> Write(PaintingItemDataSave save)
    {
        Compose(save, inline: true);
        return _out.Span;
    }

    /// <summary>The JSON form of <paramref name="data"/>; valid until the next write.</summary>
    public ReadOnlySpan<byte> Write(UndoHistoryData data)
    {
        Compose(data, inline: true);
        return _out.Span;
    }

    /// <summary>
    /// Sets the JSON form of <paramref name="save"/> under <paramref name="key"/>: the lists' JSON, which the writer
    /// keeps, is copied straight into the store's value and not first joined with the rest.
    /// </summary>
    public void Set(IKeyValueStore store, string key, PaintingItemDataSave save)
    {
        Compose(save, inline: false);
        store.SetUtf8String(key, JoinedLength, this, s_join);
    }

    /// <summary>As <see cref="Set(IKeyValueStore, string, PaintingItemDataSave)"/>, for undo lists.</summary>
    public void Set(IKeyValueStore store, string key, UndoHistoryData data)
    {
        Compose(data, inline: false);
        store.SetUtf8String(key, JoinedLength, this, s_join);
    }

    /// <summary>The UTF-8 length of the JSON form of <paramref name="save"/>, which the writer now keeps for the next write.</summary>
    public int Prime(PaintingItemDataSave save)
    {
        Compose(save, inline: false);
        return JoinedLength;
    }

    /// <summary>As <see cref="Prime(PaintingItemDataSave)"/>, for undo lists.</summary>
    public int Prime(UndoHistoryData data)
    {
        Compose(data, inline: false);
        return JoinedLength;
    }

    // Where the lists' JSON goes in _out when it is not copied in (-1: not there).
    private int _firstAt = -1, _secondAt = -1;

    private int JoinedLength =>
        _out.Length + (_firstAt >= 0 ? _first.Bytes.Length : 0) + (_secondAt >= 0 ? _second.Bytes.Length : 0);

    private static readonly SpanAction<byte, RecordJsonWriter> s_join = Join;

    // _out with the lists' JSON put in where they go (the first list comes before the second); exactly JoinedLength bytes.
    private static void Join(Span<byte> to, RecordJsonWriter writer)
    {
        var o = writer._out.Span;
        var from = 0;
        var at = 0;
        if (writer._firstAt >= 0) Part(o, ref from, to, ref at, writer._firstAt, writer._first.Bytes);
        if (writer._secondAt >= 0) Part(o, ref from, to, ref at, writer._secondAt, writer._second.Bytes);
        o[from..].CopyTo(to[at..]);
    }

    private static void Part(ReadOnlySpan<byte> o, ref int from, Span<byte> to, ref int at, int where, ReadOnlySpan<byte> list)
    {
        o[from..where].CopyTo(to[at..]);
        at += where - from;
        list.CopyTo(to[at..]);
        at += list.Length;
        from = where;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Compose(PaintingItemDataSave save, bool inline)
    {
        _first.Update<Vector2IntArray, StepForm>(save.RecordList);
        var matrix = _matrix.Update(save.Matrix);
        var drawMatrix = _drawMatrix.Update(save.DrawMatrix);
        var o = _out;
        o.Clear();
        _firstAt = _secondAt = -1;
        o.Reserve(128 + matrix + drawMatrix + (inline ? _first.Bytes.Length : 0));
        o.Raw("{\"ID\":"u8);
        o.Int(save.ID);
        o.Raw(",\"State\":"u8);
        o.Int((int)save.State);
        if (save.Matrix != null)
        {
            o.Raw(",\"Matrix\":"u8);
            _matrix.WriteTo(o);
        }
        if (save.DrawMatrix != null)
        {
            o.Raw(",\"DrawMatrix\":"u8);
            _drawMatrix.WriteTo(o);
        }
        if (save.RecordList != null)
        {
            o.Raw(",\"RecordList\":["u8);
            if (inline) o.Raw(_first.Bytes);
            else _firstAt = o.Length;
            o.Raw("]"u8);
        }
        o.Raw("}"u8);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Compose(UndoHistoryData data, bool inline)
    {
        _first.Update<UndoAction, ActionForm>(data.Undo);
        _second.Update<UndoAction, ActionForm>(data.Redo);
        var o = _out;
        o.Clear();
        _firstAt = _secondAt = -1;
        o.Reserve(128 + (inline ? _first.Bytes.Length + _second.Bytes.Length : 0));
        o.Raw("{\"ID\":"u8);
        o.Int(data.ID);
        o.Raw(",\"RecordCount\":"u8);
        o.Int(data.RecordCount);
        if (data.Undo != null)
        {
            o.Raw(",\"Undo\":["u8);
            if (inline) o.Raw(_first.Bytes);
            else _firstAt = o.Length;
            o.Raw("]"u8);
        }
        if (data.Redo != null)
        {
            o.Raw(",\"Redo\":["u8);
            if (inline) o.Raw(_second.Bytes);
            else _secondAt = o.Length;
            o.Raw("]"u8);
        }
        o.Raw("}"u8);
    }

    // What a record step is written from: its pair count (-1 without pairs), then the pairs.
    private readonly struct StepForm : IEntryForm<Vector2IntArray>
    {
        public static int KeyCount(Vector2IntArray step) => 1 + 2 * (step.Data?.Length ?? 0);

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public static int Utf8Length(Vector2IntArray step)
        {
            if (step.Data == null) return 2;
            // {"Data":[ ... ]} around pairs {"x":X,"y":Y} joined by commas.
            return 11 + Utf8Text.PairsLength(step.Data);
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public static void Key<TSink>(Vector2IntArray step, ref TSink key) where TSink : struct, IKeySink, allows ref struct
        {
            var data = step.Data;
            if (data == null)
            {
                key.Add(-1);
                return;
            }
            key.Add(data.Length);
            foreach (var pair in data)
            {
                key.Add(pair.x);
                key.Add(pair.y);
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public static void Write(Vector2IntArray step, Utf8Text o)
        {
            if (step.Data == null)
            {
                o.Raw("{}"u8);
                return;
            }
            o.Raw("{\"Data\":["u8);
            o.Pairs(step.Data);
            o.Raw("]}"u8);
        }
    }

    // What an undo action is written from: its step count, its cells (count, then the numbers; -1 for none) and the
    // steps an undo took off (count, then each step; -1 for none).
    private readonly struct ActionForm : IEntryForm<UndoAction>
    {
        // The large parts exactly (rows and removed steps), the rest with room to spare: a guide for the buffers only.
        public static int KeyCount(UndoAction action)
        {
            var n = 3 + (action.TryGetToolRows(out var tool, out _) ? 5 * tool.Length : action.Cells?.Count ?? 0);
            if (action.Removed != null)
                foreach (var step in action.Removed) n += step == null ? 1 : StepForm.KeyCount(step);
            return n;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public static int Utf8Length(UndoAction action)
        {
            var n = 64;
            if (action.TryGetToolRows(out var tool, out var before)) n += Utf8Text.ToolRowsLength(tool, before);
            else if (action.Cells != null) n += Utf8Text.IntsLength(CollectionsMarshal.AsSpan(action.Cells));
            if (action.Removed != null)
                foreach (var step in action.Removed) n += 1 + (step == null ? 4 : StepForm.Utf8Length(step));
            return n;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public static void Key<TSink>(UndoAction action, ref TSink key) where TSink : struct, IKeySink, allows ref struct
        {
            key.Add(action.Steps);
            if (action.TryGetToolRows(out var tool, out var before))
            {
                // The numbers of the rows as the list would hold them.
                key.Add(5 * tool.Length);
                for (var j = 0; j < tool.Length; j++)
                {
                    var (cell, after) = (tool[j].x, tool[j].y);
                    key.Add(cell);
                    key.Add(before[j]);
                    key.Add(after);
                    key.Add(after);
                    key.Add(after);
                }
            }
            else if (action.Cells == null)
            {
                key.Add(-1);
            }
            else
            {
                key.Add(action.Cells.Count);
                foreach (var n in CollectionsMarshal.AsSpan(action.Cells)) key.Add(n);
            }
            if (action.Removed == null)
            {
                key.Add(-1);
                return;
            }
            key.Add(action.Removed.Count);
            foreach (var step in action.Removed)
            {
                if (step == null) key.Add(-2);
                else StepForm.Key(step, ref key);
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public static void Write(UndoAction action, Utf8Text o)
        {
            o.Raw("{\"Steps\":"u8);
            o.Int(action.Steps);
            if (action.TryGetToolRows(out var tool, out var before))
            {
                o.Raw(",\"Cells\":"u8);
                o.ToolRows(tool, before);
            }
            else if (action.Cells != null)
            {
                o.Raw(",\"Cells\":"u8);
                o.Ints(CollectionsMarshal.AsSpan(action.Cells));
            }
            if (action.Removed != null)
            {
                o.Raw(",\"Removed\":["u8);
                for (var i = 0; i < action.Removed.Count; i++)
                {
                    if (i > 0) o.Raw(","u8);
                    if (action.Removed[i] is { } step) StepForm.Write(step, o);
                    else o.Raw("null"u8);
                }
                o.Raw("]"u8);
            }
            o.Raw("}"u8);
        }
    }

    private interface IKeySink
    {
        void Add(int n);
    }

    private interface IEntryForm<in T>
    {
        // How many numbers Key adds, and how many bytes Write writes (at least about: they size the buffers).
        static abstract int KeyCount(T entry);
        static abstract int Utf8Length(T entry);
        static abstract void Key<TSink>(T entry, ref TSink key) where TSink : struct, IKeySink, allows ref struct;
        static abstract void Write(T entry, Utf8Text o);
    }

    private struct Append(List<int> keys) : IKeySink
    {
        public readonly void Add(int n) => keys.Add(n);
    }

    // Checks an entry's numbers against those it was last written from, without building them.
    private ref struct Compare(ReadOnlySpan<int> kept) : IKeySink
    {
        private readonly ReadOnlySpan<int> _kept = kept;
        private int _at;

        public bool Differs { get; private set; }

        public bool Ended => !Differs && _at == _kept.Length;

        public void Add(int n)
        {
            if (_at >= _kept.Length || _kept[_at] != n) Differs = true;
            _at++;
        }
    }

    /// <summary>
    /// The JSON of a cell array (as <see cref="Utf8Text.Ints"/> writes it) kept in runs of <see cref="Run"/> numbers,
    /// each with the numbers it was written from: a touch changes a few cells of a quarter of a million, and a write
    /// formats again only the runs they fall in. Comparing a run with what it was is a fraction of formatting it.
    /// </summary>
    internal sealed class IntsJson
    {
        /// <summary>Numbers a run holds.</summary>
        public const int Run = 2048;

        private int[] _numbers = [];
        private byte[][] _runs = [];
        private int[] _runLengths = [];
        private int _count = -1;

        /// <summary>Brings the runs up to <paramref name="values"/> (none: forgets them) and gives the UTF-8 length of the array.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public int Update(int[]? values)
        {
            if (values == null)
            {
                _count = -1;
                return 0;
            }
            var runs = (values.Length + Run - 1) / Run;
            if (values.Length != _count)
            {
                _numbers = new int[values.Length];
                Array.Resize(ref _runs, runs);
                _runLengths = new int[runs];
                Array.Fill(_runLengths, -1);
                _count = values.Length;
            }
            var length = 2 + Math.Max(0, runs - 1);
            for (var r = 0; r < runs; r++)
            {
                var start = r * Run;
                var now = values.AsSpan(start, Math.Min(Run, values.Length - start));
                var then = _numbers.AsSpan(start, now.Length);
                if (_runLengths[r] < 0 || !now.SequenceEqual(then))
                {
                    // Formatted from the copy: the bytes kept are always those of the numbers kept.
                    now.CopyTo(then);
                    Format(r, then);
                }
                length += _runLengths[r];
            }
            return length;
        }

        // A run's numbers joined by commas, into its buffer (kept when it has room).
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void Format(int r, ReadOnlySpan<int> numbers)
        {
            var length = Utf8Text.IntsLength(numbers) - 2;
            if (_runs[r] == null || _runs[r].Length < length) _runs[r] = new byte[length + length / 8];
            _runLengths[r] = Utf8Text.Joined(numbers, _runs[r]);
        }

        /// <summary>The array as last brought up to date.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void WriteTo(Utf8Text o)
        {
            o.Raw("["u8);
            for (var r = 0; r < _runLengths.Length; r++)
            {
                if (r > 0) o.Raw(","u8);
                o.Raw(_runs[r].AsSpan(0, _runLengths[r]));
            }
            o.Raw("]"u8);
        }

        /// <summary>Every run's buffer gets room for numbers a digit longer (a cell painted with 10 over 9).</summary>
        public void MakeRoom()
        {
            for (var r = 0; r < _runLengths.Length; r++)
            {
                var want = _runLengths[r] + _runLengths[r] / 8 + 64;
                if (_runs[r] != null && _runs[r].Length < want) Array.Resize(ref _runs[r], want);
            }
        }
    }

    /// <summary>
    /// The JSON of a list's entries joined by commas (no brackets), with the numbers each entry was written from.
    /// A null entry is written as null.
    /// </summary>
    private sealed class ListJson
    {
        private readonly Utf8Text _bytes = new();
        private readonly List<int> _byteEnds = new();
        private readonly List<int> _keys = new();
        private readonly List<int> _keyEnds = new();

        public ReadOnlySpan<byte> Bytes => _bytes.Span;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Update<T, TForm>(List<T>? list) where T : class where TForm : IEntryForm<T>
        {
            var count = list?.Count ?? 0;
            // The entries that are still what they were are kept; the first one that is not, and all after it, are
            // written again.
            var kept = 0;
            var keys = CollectionsMarshal.AsSpan(_keys);
            for (; kept < count && kept < _keyEnds.Count; kept++)
            {
                var start = kept == 0 ? 0 : _keyEnds[kept - 1];
                var compare = new Compare(keys[start.._keyEnds[kept]]);
                if (list![kept] is { } entry) TForm.Key(entry, ref compare);
                else compare.Add(NullEntry);
                if (!compare.Ended) break;
            }
            Truncate(kept);
            // The buffers are grown once for what is written (a Fill of a large region is one entry of megabytes).
            if (kept < count)
            {
                long keyCount = 0, bytes = 0;
                for (var i = kept; i < count; i++)
                {
                    keyCount += list![i] is { } entry ? TForm.KeyCount(entry) : 1;
                    bytes += 1 + (list![i] is { } e ? TForm.Utf8Length(e) : 4);
                }
                var keyRoom = _keys.Count + keyCount;
                if (_keys.Capacity < keyRoom) _keys.Capacity = (int)Math.Min(Array.MaxLength, keyRoom + keyRoom / 4);
                _bytes.Reserve((int)Math.Min(Array.MaxLength, bytes));
            }
            var append = new Append(_keys);
            for (var i = kept; i < count; i++)
            {
                if (i > 0) _bytes.Raw(","u8);
                if (list![i] is { } entry)
                {
                    TForm.Key(entry, ref append);
                    TForm.Write(entry, _bytes);
                }
                else
                {
                    _keys.Add(NullEntry);
                    _bytes.Raw("null"u8);
                }
                _keyEnds.Add(_keys.Count);
                _byteEnds.Add(_bytes.Length);
            }
        }

        private const int NullEntry = int.MinValue;

        public void MakeRoom()
        {
            _bytes.MakeRoom();
            Room(_keys);
            Room(_keyEnds);
            Room(_byteEnds);

            static void Room(List<int> list)
            {
                var room = list.Count + list.Count / 4 + 16;
                if (list.Capacity < room) list.Capacity = room;
            }
        }

        private void Truncate(int entries)
        {
            if (entries == _keyEnds.Count) return;
            _bytes.Length = entries == 0 ? 0 : _byteEnds[entries - 1];
            var keys = entries == 0 ? 0 : _keyEnds[entries - 1];
            _keys.RemoveRange(keys, _keys.Count - keys);
            _keyEnds.RemoveRange(entries, _keyEnds.Count - entries);
            _byteEnds.RemoveRange(entries, _byteEnds.Count - entries);
        }
    }
}

/// <summary>A growing buffer of UTF-8 text, reused from write to write.</summary>
internal sealed class Utf8Text
{
    private byte[] _buffer = new byte[4096];

    public int Length { get; set; }

    public ReadOnlySpan<byte> Span => _buffer.AsSpan(0, Length);

    public void Clear() => Length = 0;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Raw(ReadOnlySpan<byte> text)
    {
        Room(text.Length);
        text.CopyTo(_buffer.AsSpan(Length));
        Length += text.Length;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Int(int value)
    {
        Room(11);
        Utf8Formatter.TryFormat(value, _buffer.AsSpan(Length), out var written);
        Length += written;
    }

    /// <summary>The UTF-8 length of <paramref name="value"/> written as a JSON number.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Digits(int value)
    {
        var sign = value < 0 ? 1 : 0;
        var u = value < 0 ? (uint)-(long)value : (uint)value;
        return sign + (u < 10 ? 1 : u < 100 ? 2 : u < 1000 ? 3 : u < 10000 ? 4 : u < 100000 ? 5 : u < 1000000 ? 6 :
            u < 10000000 ? 7 : u < 100000000 ? 8 : u < 1000000000 ? 9 : 10);
    }

    /// <summary>The length of what <see cref="Ints"/> writes (0 for no array).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int IntsLength(ReadOnlySpan<int> values)
    {
        var n = 2 + Math.Max(0, values.Length - 1);
        foreach (var v in values) n += Digits(v);
        return n;
    }

    public static int IntsLength(int[]? values) => values == null ? 0 : IntsLength(values.AsSpan());

    /// <summary>The length of what <see cref="ToolRows"/> writes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int ToolRowsLength(ReadOnlySpan<Vector2Int> step, ReadOnlySpan<byte> before)
    {
        var n = 2 + Math.Max(0, step.Length - 1);
        for (var j = 0; j < step.Length; j++) n += 4 + Digits(step[j].x) + Digits(before[j]) + 3 * Digits(step[j].y);
        return n;
    }

    /// <summary>Room for <paramref name="more"/> bytes, made (when it is not there) with a quarter to spare, in one step.</summary>
    public void Reserve(int more)
    {
        if (Length + more <= _buffer.Length) return;
        var size = (long)Length + more;
        Array.Resize(ref _buffer, (int)Math.Min(Array.MaxLength, size + size / 4));
    }

    /// <summary>The length of what <see cref="Pairs"/> writes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int PairsLength(ReadOnlySpan<Vector2Int> pairs)
    {
        var n = Math.Max(0, pairs.Length - 1);
        foreach (var pair in pairs) n += 11 + Digits(pair.x) + Digits(pair.y);
        return n;
    }

    /// <summary>Record pairs as <c>{"x":X,"y":Y}</c> joined by commas.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Pairs(ReadOnlySpan<Vector2Int> pairs)
    {
        Room(PairsLength(pairs));
        var span = _buffer.AsSpan();
        var n = Length;
        for (var i = 0; i < pairs.Length; i++)
        {
            if (i > 0) span[n++] = (byte)',';
            "{\"x\":"u8.CopyTo(span[n..]);
            n += 5;
            Utf8Formatter.TryFormat(pairs[i].x, span[n..], out var written);
            n += written;
            ",\"y\":"u8.CopyTo(span[n..]);
            n += 5;
            Utf8Formatter.TryFormat(pairs[i].y, span[n..], out written);
            n += written;
            span[n++] = (byte)'}';
        }
        Length = n;
    }

    /// <summary>A JSON array of integers.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Ints(ReadOnlySpan<int> values)
    {
        Room(IntsLength(values));
        var span = _buffer.AsSpan();
        var n = Length;
        span[n++] = (byte)'[';
        n += Joined(values, span[n..]);
        span[n++] = (byte)']';
        Length = n;
    }

    /// <summary>The integers joined by commas, written at the start of <paramref name="to"/>; gives the bytes written.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Joined(ReadOnlySpan<int> values, Span<byte> to)
    {
        var n = 0;
        for (var i = 0; i < values.Length; i++)
        {
            if (i > 0) to[n++] = (byte)',';
            Utf8Formatter.TryFormat(values[i], to[n..], out var written);
            n += written;
        }
        return n;
    }

    /// <summary>
    /// The JSON array of a tool's undo rows kept short (see <see cref="UndoAction.SetToolRows"/>): five numbers a cell,
    /// as <see cref="Ints"/> writes the rows' list.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void ToolRows(ReadOnlySpan<Vector2Int> step, ReadOnlySpan<byte> before)
    {
        Room(ToolRowsLength(step, before));
        var span = _buffer.AsSpan();
        var n = Length;
        span[n++] = (byte)'[';
        for (var j = 0; j < step.Length; j++)
        {
            if (j > 0) span[n++] = (byte)',';
            Utf8Formatter.TryFormat(step[j].x, span[n..], out var written);
            n += written;
            span[n++] = (byte)',';
            Utf8Formatter.TryFormat(before[j], span[n..], out written);
            n += written;
            // The number after, written once and copied: it is the applied number after and the target before and after.
            var after = n + 1;
            span[n++] = (byte)',';
            Utf8Formatter.TryFormat(step[j].y, span[n..], out written);
            n += written;
            var number = span.Slice(after - 1, written + 1);
            number.CopyTo(span[n..]);
            n += number.Length;
            number.CopyTo(span[n..]);
            n += number.Length;
        }
        span[n++] = (byte)']';
        Length = n;
    }

    /// <summary>Room for a quarter more than the buffer holds.</summary>
    public void MakeRoom() => Room(Length / 4 + 4096);

    private void Room(int more)
    {
        if (Length + more <= _buffer.Length) return;
        Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, Length + more));
    }
}
