/*
 * Exercises a PaintingItem, the thumbnail of one painting, against a ContentRig that stands in for
 * the running app. Running builds and starts the rig, then Thumbnail attaches an item to a node
 * and runs Init, which binds the item to a save record and builds its texture. From there the
 * tests edit the record, move the node between parents, or call the tap and hold handlers
 * directly. Results are read from the texture, the rig's data lists, its preferences and files,
 * and the analytics events.
 */
using System.Numerics;
using Tessera.App.Content;
using Tessera.App.Library;
using Tessera.App.Shell;
using Tessera.Platform.Logging;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Scenes;
using Tessera.Tests.Content;

namespace Tessera.Tests.Library;

public class PaintingItemTests
{
    /// <summary>
    /// Names the node after the painting's ID and hangs it under the rig's canvas unless a grid is
    /// given. Init has already run when the item is returned, so a save record it should find must
    /// be stored before this call.
    /// </summary>
    private static PaintingItem Thumbnail(ContentRig rig, PaintingItemData d, bool isCustom = false, Node? grid = null)
    {
        var item = new Node(d.ID.ToString(), grid ?? rig.Canvas).AddComponent<PaintingItem>();
        item.Init(d, isCustom);
        return item;
    }

    /// <summary>
    /// Runs setUp before Start and RunInit, so files, preferences and assets seeded there already
    /// exist when the rig starts up.
    /// </summary>
    private static ContentRig Running(Action<ContentRig>? setUp = null)
    {
        var rig = new ContentRig();
        setUp?.Invoke(rig);
        rig.Start().RunInit();
        return rig;
    }

    /// <summary>
    /// Writes the texture as one RRGGBBAA group per cell, parted by spaces, so a single cell can be
    /// picked by splitting the string.
    /// </summary>
    private static string Pixels(PaintingItem item) =>
        string.Join(" ", item.CurrentTexture!.GetPixels().Select(c => c.ToHexRgb() + Color.ToByte(c.a).ToString("X2")));

    // Definition numbers 0 (transparent), 1 (red), 2 (blue at alpha 0.5), 3 (green), cell by cell.
    [Theory]
    // Cell 3 was erased (number 0 now): unpainted it shows as background, white for the transparent number 0.
    [InlineData(new[] { 0, 0, 0, 0 }, "FFFFFFFF 363636FF 121212FF FFFFFFFF")] // nothing painted: gray, transparent as white
    [InlineData(new[] { 0, 3, 0, 1 }, "FFFFFFFF 00FF00FF 121212FF FF0000FF")] // wrong colors show in full
    [InlineData(new[] { 0, 0, 2, 0 }, "FFFFFFFF 363636FF 0000FF80 FFFFFFFF")] // alpha 0.5 painted keeps it
    public void The_image_shows_painted_cells_in_their_color_and_the_others_in_gray(int[] applied, string expected)
    {
        using var rig = Running();
        var d = Defs.Make(1);
        var item = Thumbnail(rig, d);
        // Overwrites the record's applied numbers in place. In the second row cell 1 holds 3 where
        // the definition wants 1, so it shows green, 00FF00FF, and not the red's gray, 363636FF.
        applied.CopyTo(item.PaintingItemDataSave.Matrix!, 0);
        item.PaintingItemDataSave.DrawMatrix![3] = 0;

        // Init drew the texture before the arrays were edited, so it has to be drawn again.
        // Unpainted blue comes out as 121212FF: its gray is opaque although the color has alpha
        // 0.5.
        item.ApplyColor();

        Assert.Equal(expected, Pixels(item));
        Assert.Equal(Tessera.Platform.Imaging.FilterMode.Point, item.CurrentTexture!.Filter);
    }

    [Fact]
    public void Init_takes_the_listed_record_or_an_unlisted_fresh_one()
    {
        using var rig = Running();
        var d = Defs.Make(1);
        var listed = new PaintingItemDataSave(d);
        listed.Matrix![1] = 1;
        rig.Data.SavePaintingItemDataSave(listed);

        var catalogue = Thumbnail(rig, d);
        // Same definition and ID as the listed record, so only the isCustom flag can make Init
        // pick a different record.
        var custom = Thumbnail(rig, d, isCustom: true);

        Assert.Same(listed, catalogue.PaintingItemDataSave);
        Assert.Equal("FF0000FF", Pixels(catalogue).Split(' ')[1]);
        Assert.NotSame(listed, custom.PaintingItemDataSave);
        Assert.Equal(EPaintingItemDataState.None, custom.PaintingItemDataSave.State);
        // The fresh record belongs to the item alone; Init must not add it to the custom list.
        Assert.Empty(rig.Data.CustomPaintingItemDataSaveList!);
        Assert.Equal(Defs.Palette, custom.ColorArray);
    }

    [Fact]
    public void A_thumbnail_moves_between_grids_and_back_keeping_its_scale()
    {
        using var rig = Running();
        var home = new Node("Home", rig.Canvas);
        var borrower = new Node("Borrower", rig.Canvas) { LocalScale = new Vector3(2, 2, 1) };
        var item = Thumbnail(rig, Defs.Make(1), grid: home);
        item.Node.LocalScale = new Vector3(0.5f, 0.5f, 1);
        using var log = Log.Capture();

        item.PushParent(borrower);
        item.PushParent(borrower); // already there: nothing pushed
        Assert.Same(borrower, item.Node.Parent);
        // The local scale is what stays at 0.5; under the borrower's scale of 2 the thumbnail is
        // drawn at 1.
        Assert.Equal(new Vector3(0.5f, 0.5f, 1), item.Node.LocalScale);
        item.PopParent();
        Assert.Same(home, item.Node.Parent);
        // The repeated push recorded nothing, so the first pop used up the history. This one finds
        // none, logs the error and leaves the parent as it is.
        item.PopParent();

        Assert.Same(home, item.Node.Parent);
        Assert.Equal(["No previous parent"], log.Errors);
    }

    [Fact]
    public void A_tap_makes_the_painting_current_and_opens_it_one_frame_later()
    {
        using var rig = Running();
        var item = Thumbnail(rig, Defs.Make(12));

        item.OnButtonClick();

        Assert.Same(item, rig.Data.CurrentPaintingItem);
        Assert.Contains(("PaintingItem", "12", 1), rig.Analytics.Events);
        // The tap sets the current painting and sends the event at once, but the state changes
        // only in the next frame.
        Assert.NotEqual(EGameState.PaintingState, GameState.Instance!.CurrentState);
        rig.Host.Step();
        Assert.Equal(EGameState.PaintingState, GameState.Instance.CurrentState);
    }

    [Fact]
    public void A_long_press_deletes_only_a_custom_painting_and_only_on_yes()
    {
        var d = Defs.Make(0);
        // Seeds ID 0 twice, as a custom painting with its save record and as a catalogue asset, so
        // a deletion that went by ID alone would show.
        using var rig = Running(r =>
        {
            Directory.CreateDirectory(r.CustomFolder);
            File.WriteAllText(Path.Combine(r.CustomFolder, "0.json"), JsonForms.ToJson(d));
            r.Prefs.SetString("CustomDataSavePrefix0", JsonForms.ToJson(new PaintingItemDataSave(d)));
            r.Prefs.SetInt("CustomDataIdPrefix", 1);
            r.Assets.Texts["PaintingItemData/0"] = JsonForms.ToJson(d);
        });
        var catalogue = Thumbnail(rig, rig.Data.GetPaintingItemDataByID(0)!);
        var custom = Thumbnail(rig, rig.Data.GetCustomPaintingItemDataByID(0)!, isCustom: true);
        // Held separately because the item drops its reference on deletion, and the release must
        // still be checked.
        var texture = custom.CurrentTexture!;

        catalogue.OnButtonHold();
        Assert.False(rig.Popups.IsShowingYesNoPanel);
        custom.OnButtonHold();
        Assert.Equal("Do you want to delete", rig.QuestionTitle.Text);
        Assert.Same(custom, rig.Data.CurrentPaintingItem);
        rig.NoButton.Click();
        Assert.Single(rig.Data.CustomPaintingItemDataList!);
        Assert.False(texture.IsReleased);

        // Gives the yes answer straight to the handler, then runs a frame before the results are
        // checked.
        custom.HandleOnShowDeletePanelComplete(true);
        rig.Host.Step();

        Assert.True(texture.IsReleased);
        Assert.Null(custom.CurrentTexture);
        Assert.True(custom.Node.IsDestroyed);
        Assert.Empty(rig.Data.CustomPaintingItemDataList!);
        Assert.Empty(rig.Data.CustomPaintingItemDataSaveList!);
        Assert.False(File.Exists(Path.Combine(rig.CustomFolder, "0.json")));
        Assert.False(rig.Prefs.HasKey("CustomDataSavePrefix0"));
        // Deleting the painting leaves this stored number at 1.
        Assert.Equal(1, rig.Prefs.GetInt("CustomDataIdPrefix"));
        Assert.Contains(("UserAction", "DeleteCustomPaintingItem", 1), rig.Analytics.Events);
        Assert.Same(catalogue.PaintingItemData, rig.Data.GetPaintingItemDataByID(0));
    }
}
