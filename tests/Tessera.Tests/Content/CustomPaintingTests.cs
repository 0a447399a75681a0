/*
 * Follows paintings made from a photo: they are created, written to the custom folder, announced,
 * painted, deleted and read back after a restart. CreateCustomPaintingItem takes its ID from a
 * stored counter, and the tests check that list, event, file and counter agree, also when the
 * write fails. RunInit comes before any creation. Progress of custom and catalogue paintings is
 * looked up separately, since the same ID can occur in both.
 */
using Tessera.App.Content;
using Tessera.App.Library;
using Tessera.Platform.Imaging;
using Tessera.Platform.Logging;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Scenes;

namespace Tessera.Tests.Content;

public class CustomPaintingTests
{
    /// <summary>
    /// Preference with the next ID to give out. It counts the paintings made, not those still
    /// there: after 0 and 1 it is 2, and deleting 0 does not lower it, so the next painting gets 2
    /// and no ID is used twice.
    /// </summary>
    private const string CounterKey = "CustomDataIdPrefix";

    // Bottom row red, blue; top row transparent, red.
    private static Texture2D Photo()
    {
        var image = new Texture2D(2, 2);
        image.SetPixels([new Color(1, 0, 0, 1), new Color(0, 0, 1, 1), Color.Clear, new Color(1, 0, 0, 1)]);
        return image;
    }

    /// <summary>
    /// The flag decides whether Save stores catalogue or custom progress. The node hangs under the
    /// rig's current canvas, which a restart replaces, so a thumbnail has to be made anew after
    /// one.
    /// </summary>
    private static PaintingItem Thumbnail(ContentRig rig, PaintingItemData d, bool isCustom)
    {
        var item = new Node("Thumb" + d.ID, rig.Canvas).AddComponent<PaintingItem>();
        item.Init(d, isCustom);
        return item;
    }

    [Fact]
    public void Paintings_made_one_after_the_other_get_consecutive_IDs_and_deleting_one_keeps_the_counter()
    {
        using var rig = new ContentRig().Start();
        rig.RunInit();
        var announced = new List<PaintingItemData>();
        rig.Data.OnNewCustomPaintingItem += announced.Add;
        var photo = Photo();

        rig.Data.CreateCustomPaintingItem(photo);
        rig.Data.CreateCustomPaintingItem(Photo());

        // Creating a painting releases the photo it was given, so each call needs a fresh one.
        Assert.True(photo.IsReleased);
        Assert.Equal([0, 1], announced.Select(d => d.ID));
        Assert.Equal(announced, rig.Data.CustomPaintingItemDataList);
        Assert.Equal(2, rig.Prefs.GetInt(CounterKey));
        var first = announced[0];
        Assert.True(PaintingItemDataValidator.Validate(first, out _));
        // Cell 2 is the transparent pixel of the photo, which becomes number 0.
        Assert.Equal((0, 0, 2, 2, 0), (first.Category, first.AccessType, first.Width, first.Height, first.Matrix![2]));
        Assert.Equal(JsonForms.ToJson(first) + "\n", File.ReadAllText(Path.Combine(rig.CustomFolder, "0.json")));
        Assert.True(File.Exists(Path.Combine(rig.CustomFolder, "1.json")));

        // Progress is stored first, because the key's absence below would otherwise prove nothing.
        // Definition and progress are then removed by separate calls.
        rig.Data.SaveCustomPaintingItemDataSave(new PaintingItemDataSave(first));
        rig.Data.ClearCustomPaintingItemData(first);
        rig.Data.ClearCustomPaintingItemDataSave(first);
        rig.Data.CreateCustomPaintingItem(Photo());

        Assert.False(File.Exists(Path.Combine(rig.CustomFolder, "0.json")));
        Assert.False(rig.Prefs.HasKey("CustomDataSavePrefix0"));
        Assert.Equal(2, announced[^1].ID);
        Assert.Equal(3, rig.Prefs.GetInt(CounterKey));
    }

    [Fact]
    public void A_painting_that_cannot_be_written_is_not_listed_counted_or_announced()
    {
        using var rig = new ContentRig();
        Directory.CreateDirectory(rig.DataPath);
        File.WriteAllText(rig.CustomFolder, "a file where the folder should be");
        rig.Start();
        rig.RunInit();
        var announced = new List<PaintingItemData>();
        rig.Data.OnNewCustomPaintingItem += announced.Add;
        using var log = Log.Capture();

        rig.Data.CreateCustomPaintingItem(Photo());

        Assert.Contains(log.Errors, e => e.Contains("Custom painting 0 not stored"));
        Assert.Empty(announced);
        Assert.Empty(rig.Data.CustomPaintingItemDataList!);
        // With the counter untouched, the next attempt uses ID 0 again.
        Assert.False(rig.Prefs.HasKey(CounterKey));
    }

    [Fact]
    public void A_restart_reads_back_progress_and_custom_paintings()
    {
        using var rig = new ContentRig();
        rig.Assets.Texts["PaintingItemData/1"] = Defs.Json(1);
        rig.Start().RunInit();
        var catalogue = Thumbnail(rig, rig.Data.GetPaintingItemDataByID(1)!, isCustom: false);
        // Cell 1 gets number 3 although the definition has 1 there: progress keeps what was
        // painted, right or wrong.
        catalogue.UpdateDataSave(1, 3);
        catalogue.Save();
        rig.Data.CreateCustomPaintingItem(Photo());
        var custom = Thumbnail(rig, rig.Data.GetCustomPaintingItemDataByID(0)!, isCustom: true);
        custom.UpdateDataSave(0, 1);
        custom.Save();
        var customMatrix = custom.PaintingItemData.Matrix;

        rig.Restart().RunInit();

        var progress = rig.Data.GetPaintingItemDataSaveByID(1)!;
        Assert.Equal(EPaintingItemDataState.Painting, progress.State);
        Assert.Equal([0, 3, 0, 0], progress.Matrix!);
        Assert.Equal(new Vector2Int(1, 3), Assert.Single(Assert.Single(progress.RecordList!).Data!));
        Assert.Equal(customMatrix, Assert.Single(rig.Data.CustomPaintingItemDataList!).Matrix);
        Assert.Equal(1, rig.Data.GetCustomPaintingItemDataSaveByID(0)!.Matrix![0]);
        // ID 0 has progress as a custom painting only, so the catalogue lookup must not find it.
        Assert.Null(rig.Data.GetPaintingItemDataSaveByID(0));
        var reopened = Thumbnail(rig, rig.Data.GetPaintingItemDataByID(1)!, isCustom: false);
        // In a grid two cells wide, cell 1 is pixel (1, 0); it shows the painted colour 3, not the
        // definition's 1.
        Assert.Equal(Defs.Palette[3], reopened.CurrentTexture!.GetPixel(1, 0));

        rig.Data.CreateCustomPaintingItem(Photo());
        Assert.Equal(1, rig.Data.CustomPaintingItemDataList!.Last().ID);
    }
}
