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
    /// both as they are now is kept, and the save at the end of a touch writes only what changed after it.
    /// </summary>
    public void PrepareSave(bool custom, PaintingItemDataSave save, UndoHistory history)
    {
        var id = save.ID.ToString(CultureInfo.InvariantCulture);
        var recordKey = (custom ? m_CustomDataSavePrefix : m_DataSavePrefix) + id;
        var undoKey = UndoKey(custom, save.ID);
        var recordWriter = WriterOf(recordKey);
        var undoWriter = WriterOf(undoKey);
        var record = recordWriter.Prime(save);
        var undo = undoWriter.Prime(history.Snapshot(save.ID, save.RecordList?.Count ?? 0));
        recordWriter.MakeRoom();
        undoWriter.MakeRoom();
        // The store readies the first save of both too.
        Prefs.PrepareWrite(recordKey, record);
        Prefs.PrepareWrite(undoKey, undo);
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
