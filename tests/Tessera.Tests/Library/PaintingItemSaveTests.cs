using Tessera.App.Content;
using Tessera.App.Library;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Scenes;
using Tessera.Tests.Content;

namespace Tessera.Tests.Library;

public sealed class PaintingItemSaveTests : IDisposable
{
    private const string Key = "DataSavePrefix5";
    private readonly ContentRig _rig = new ContentRig().Start();
    private readonly PaintingItem _item;

    public PaintingItemSaveTests()
    {
        _rig.RunInit();
        _item = new Node("5", _rig.Canvas).AddComponent<PaintingItem>();
        _item.Init(Defs.Make(5, matrix: [1, 1, 2, 3]), isCustomItem: false);
    }

    private PaintingItemDataSave Record => _item.PaintingItemDataSave;

    private static int[][] Steps(PaintingItemDataSave save) =>
        save.RecordList!.Select(s => s.Data!.SelectMany(p => new[] { p.x, p.y }).ToArray()).ToArray();

    private int FirstPixelReports => _rig.Analytics.Events.Count(e => e == ("UserAction", "PaintFirstPixel", 1));

    [Fact]
    public void A_first_changed_cell_starts_the_painting_and_records_a_step_without_saving()
    {
        _item.UpdateDataSave(2, 3);
        _item.UpdateDataSave(2, 3); // the same number again: no step

        Assert.Equal(EPaintingItemDataState.Painting, Record.State);
        Assert.Equal([[2, 3]], Steps(Record));
        Assert.False(_rig.Prefs.HasKey(Key));
        Assert.Equal(1, FirstPixelReports);

        _item.Save();
        Assert.Same(Record, _rig.Data.GetPaintingItemDataSaveByID(5));
        Assert.Equal(JsonForms.ToJson(Record), _rig.Prefs.GetString(Key));
    }

    [Fact]
    public void A_first_unchanged_cell_starts_the_painting_and_saves_at_once()
    {
        _item.UpdateDataSave(0, 0);

        Assert.Empty(Record.RecordList!);
        Assert.Contains("\"State\":1", _rig.Prefs.GetString(Key));
        Assert.Equal(1, FirstPixelReports);
    }

    [Theory]
    [InlineData(new[] { 0, 1, 2, 3, 0 }, new[] { 1, 0, 2, 3, 1 }, new[] { 0, 1, 2, 2, 3, 3 })] // 3 of 5 change, first seen order
    [InlineData(new[] { 0, 1 }, new[] { 0, 0 }, new int[0])] // nothing changes: no step
    public void A_tool_call_records_one_step_of_the_cells_it_changed(int[] cells, int[] numbers, int[] expectedPairs)
    {
        _item.UpdateDataSave(cells, numbers);

        Assert.Equal(EPaintingItemDataState.Painting, Record.State);
        Assert.Equal(expectedPairs.Length == 0 ? [] : new[] { expectedPairs }, Steps(Record));
        Assert.False(_rig.Prefs.HasKey(Key));
    }

    [Fact]
    public void Pen_edits_create_the_working_numbers_from_the_definition_and_a_reset_starts_over()
    {
        Record.DrawMatrix = null;
        _item.UpdateDataSave(0, 2);
        _item.UpdateDataSaveDraw(1, 3);
        Assert.Equal([1, 3, 2, 3], Record.DrawMatrix!);
        Assert.Equal([1, 1, 2, 3], _item.PaintingItemData.Matrix!);
        Assert.Single(Record.RecordList!);
        var steps = Record.RecordList;

        _item.ResetDataSaveDraw();
        _item.Save();

        Assert.Equal(EPaintingItemDataState.Painting, Record.State);
        Assert.Equal([0, 0, 0, 0], Record.Matrix!);
        Assert.Equal(_item.PaintingItemData.Matrix, Record.DrawMatrix);
        Assert.NotSame(_item.PaintingItemData.Matrix, Record.DrawMatrix);
        Assert.Same(steps, Record.RecordList);
        Assert.Empty(steps!);
        Assert.Equal("{\"ID\":5,\"State\":1,\"Matrix\":[0,0,0,0],\"DrawMatrix\":[1,1,2,3],\"RecordList\":[]}", _rig.Prefs.GetString(Key));
    }

    public void Dispose() => _rig.Dispose();
}
