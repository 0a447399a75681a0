using System.Globalization;
using Tessera.Platform.Logging;

namespace Tessera.App.Content;

public sealed partial class DataManager
{
    private const string UndoPrefix = "UndoDataSavePrefix";
    private const string CustomUndoPrefix = "CustomUndoDataSavePrefix";

    private static string UndoKey(bool custom, int id) => (custom ? CustomUndoPrefix : UndoPrefix) + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>The undo and redo lists stored for a painting, checked against its save record; empty when none fit.</summary>
    public UndoHistory LoadUndoHistory(bool custom, PaintingItemDataSave save, PaintingItemData definition)
    {
        var key = UndoKey(custom, save.ID);
        string text;
        try
        {
            text = Prefs.GetString(key, "");
        }
        catch (Exception e)
        {
            Log.Error($"Cannot read {key}: {e.Message}");
            return new UndoHistory();
        }
        if (string.IsNullOrEmpty(text)) return new UndoHistory();
        return UndoHistory.FromData(JsonForms.Read<UndoHistoryData>(text, key), save, definition);
    }

    /// <summary>
    /// Has the next save of a record write a painting's undo and redo lists too, in the same transaction: one sync to
    /// disk per touch instead of two, and the record and its lists can never be stored apart.
    /// </summary>
    public void StageUndoHistory(bool custom, PaintingItemDataSave save, UndoHistory history)
    {
        _unsavedUndo[UndoKey(custom, save.ID)] = new StagedUndo(save, history);
    }

    /// <summary>
    /// Gets the next save of a painting's record and undo lists ready (see <see cref="RecordJsonWriter"/>): the JSON of
    /// both as they are now is composed and kept, so that the save at the end of a touch writes only what changed
    /// after it. The record of a painting of <see cref="SaveComposedAsideFrom"/> cells or more is composed on a worker
    /// (a 512 × 512 one is about 10 ms of JSON, in the frame the painting screen opens); its record and lists must then
    /// not change until <see cref="FinishPreparingSave"/> has waited for the worker, and a save of either key waits for
    /// it by itself.
    /// </summary>
    public void PrepareSave(bool custom, PaintingItemDataSave save, UndoHistory history)
    {
        FinishPreparingSave(wait: true);
        var id = save.ID.ToString(CultureInfo.InvariantCulture);
        var preparing = new SavePreparation((custom ? m_CustomDataSavePrefix : m_DataSavePrefix) + id, UndoKey(custom, save.ID));
        var recordWriter = WriterOf(preparing.RecordKey);
        var undoWriter = WriterOf(preparing.UndoKey);
        // The lists are copied here; the actions in them stay as they are while the painting's build runs.
        var undo = history.Snapshot(save.ID, save.RecordList?.Count ?? 0);
        void Compose()
        {
            preparing.RecordLength = recordWriter.Prime(save);
            preparing.UndoLength = undoWriter.Prime(undo);
            recordWriter.MakeRoom();
            undoWriter.MakeRoom();
        }
        var aside = (save.DrawMatrix?.Length ?? save.Matrix?.Length ?? 0) >= SaveComposedAsideFrom;
        preparing.Work = aside ? Task.Run(Compose) : RunNow(Compose);
        _preparing = preparing;
        // A small record is ready at once, and so is the store's part: it then has the whole build to be done in.
        if (!aside) FinishPreparingSave(wait: true);
    }

    /// <summary>Paintings of this many cells or more have their first save composed on a worker (see <see cref="PrepareSave"/>).</summary>
    public int SaveComposedAsideFrom { get; set; } = 256 * 256;

    private static Task RunNow(Action work)
    {
        try
        {
            work();
            return Task.CompletedTask;
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }
    }

    /// <summary>
    /// Ends what <see cref="PrepareSave"/> started, on the frame thread: once the worker has composed the JSON, the
    /// store readies the first save of both keys too. With <paramref name="wait"/> false nothing waits: while the
    /// worker is still at it, this does nothing.
    /// </summary>
    public void FinishPreparingSave(bool wait)
    {
        if (_preparing is not { } preparing || (!wait && !preparing.Work.IsCompleted)) return;
        _preparing = null;
        if (!Composed(preparing)) return;
        Prefs.PrepareWrite(preparing.RecordKey, preparing.RecordLength);
        Prefs.PrepareWrite(preparing.UndoKey, preparing.UndoLength);
    }

    // The save being got ready, while the worker composes it or the store's part is still to come.
    private SavePreparation? _preparing;

    private sealed class SavePreparation(string recordKey, string undoKey)
    {
        public string RecordKey { get; } = recordKey;
        public string UndoKey { get; } = undoKey;
        public Task Work { get; set; } = Task.CompletedTask;
        public int RecordLength { get; set; }
        public int UndoLength { get; set; }
    }

    // Waits for the worker. A writer it failed with is replaced, so the next save of its key composes from scratch.
    private bool Composed(SavePreparation preparing)
    {
        try
        {
            preparing.Work.GetAwaiter().GetResult();
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Cannot get the save of {preparing.RecordKey} ready: {e.Message}");
            foreach (var key in (ReadOnlySpan<string>)[preparing.RecordKey, preparing.UndoKey])
                if (_writers.ContainsKey(key)) _writers[key] = new RecordJsonWriter();
            return false;
        }
    }

    // A save of a key the worker is composing waits for it; the store's readying is then not worth its time.
    private void AwaitPreparation(string key)
    {
        if (_preparing is not { } preparing || (key != preparing.RecordKey && key != preparing.UndoKey)) return;
        _preparing = null;
        Composed(preparing);
    }

    // Undo lists staged for the next write, with the record they belong to; kept, like unsaved records, until a write
    // reaches the disk. They are written as they are at the write, beside the record as it is then.
    private readonly Dictionary<string, StagedUndo> _unsavedUndo = new(StringComparer.Ordinal);

    private sealed record StagedUndo(PaintingItemDataSave Save, UndoHistory History);

    /// <summary>Deletes a painting's stored undo and redo lists, if any.</summary>
    public void ClearUndoHistory(bool custom, int id)
    {
        var key = UndoKey(custom, id);
        _unsavedUndo.Remove(key);
        if (Prefs.HasKey(key)) WritePrefs($"the removal of {key}", p => p.DeleteKey(key));
    }
}
