/*
 * Checks how painting progress is kept both in the in-memory list and as JSON in the preferences
 * under a prefix plus ID. Each test runs RunInit first, since that loads the stored records, then
 * saves or inspects records through the rig's data manager.
 */
using Tessera.App.Content;
using Tessera.Platform.Logging;

namespace Tessera.Tests.Content;

public class ProgressStoreTests
{
    [Fact]
    public void Saving_a_different_record_object_for_an_ID_replaces_the_listed_one()
    {
        using var rig = new ContentRig().Start();
        rig.RunInit();
        var first = new PaintingItemDataSave(Defs.Make(4));
        var second = new PaintingItemDataSave(Defs.Make(4)) { State = EPaintingItemDataState.Done };

        // Saving the same object twice must not list it twice. The flush count is read afterwards,
        // so the final assertion covers the replacing save alone.
        rig.Data.SavePaintingItemDataSave(first);
        rig.Data.SavePaintingItemDataSave(first);
        var flushes = rig.Prefs.SaveCount;
        rig.Data.SavePaintingItemDataSave(second);

        Assert.Same(second, Assert.Single(rig.Data.PaintingItemDataSaveList!));
        Assert.Equal(JsonForms.ToJson(second), rig.Prefs.GetString("DataSavePrefix4"));
        Assert.Equal(flushes + 1, rig.Prefs.SaveCount);
    }

    [Fact]
    public void A_catalogue_and_a_custom_painting_with_the_same_ID_keep_separate_records()
    {
        using var rig = new ContentRig().Start();
        rig.RunInit();
        var catalogue = new PaintingItemDataSave(Defs.Make(3)) { State = EPaintingItemDataState.Painting };
        // The two records share ID 3 but differ in state, so a mix-up in list or key would show:
        // Painting is stored as 1, Done as 2.
        var custom = new PaintingItemDataSave(Defs.Make(3)) { State = EPaintingItemDataState.Done };

        rig.Data.SavePaintingItemDataSave(catalogue);
        rig.Data.SaveCustomPaintingItemDataSave(custom);

        Assert.Same(catalogue, rig.Data.GetPaintingItemDataSaveByID(3));
        Assert.Same(custom, rig.Data.GetCustomPaintingItemDataSaveByID(3));
        Assert.Contains("\"State\":1", rig.Prefs.GetString("DataSavePrefix3"));
        Assert.Contains("\"State\":2", rig.Prefs.GetString("CustomDataSavePrefix3"));
    }

    [Fact]
    public void Stored_records_are_read_for_known_paintings_and_broken_ones_start_fresh()
    {
        using var rig = new ContentRig();
        // Paintings 1 to 4 exist. Record 1 is good, 2 is cut-off JSON, 3 holds a cell value of 7
        // that is refused, 4 has no record, and 9 has no painting.
        for (var id = 1; id <= 4; id++) rig.Assets.Texts[$"PaintingItemData/{id}"] = Defs.Json(id);
        rig.Prefs.SetString("DataSavePrefix1", "{\"ID\":1,\"State\":1,\"Matrix\":[0,1,0,0]}");
        rig.Prefs.SetString("DataSavePrefix2", "{\"ID\":2,");
        rig.Prefs.SetString("DataSavePrefix3", "{\"ID\":3,\"State\":1,\"Matrix\":[0,7,0,0]}");
        rig.Prefs.SetString("DataSavePrefix9", "{\"ID\":9,\"State\":1,\"Matrix\":[0,1,0,0]}");
        rig.Start();
        using var log = Log.Capture();

        rig.RunInit();

        var loaded = Assert.Single(rig.Data.PaintingItemDataSaveList!);
        Assert.Equal(1, loaded.ID);
        // Fields missing from the stored JSON differ: the step list becomes empty, while
        // DrawMatrix stays null.
        Assert.Empty(loaded.RecordList!);
        Assert.Null(loaded.DrawMatrix);
        Assert.Contains(log.Errors, e => e.Contains("DataSavePrefix2"));
        Assert.Contains(log.Errors, e => e.Contains("DataSavePrefix3") && e.Contains("Matrix[1] = 7"));
        // Exactly two errors: neither the absent record 4 nor the unmatched record 9 is reported,
        // and 9 stays stored.
        Assert.Equal(2, log.Errors.Count);
        Assert.True(rig.Prefs.HasKey("DataSavePrefix9"));
    }
}
