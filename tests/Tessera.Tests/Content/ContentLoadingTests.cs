/*
 * Checks what a start-up makes of the built-in assets, the download folder and the custom folder,
 * and how it builds the category list, the New category, the digit blocks and the block patterns.
 * A test fills the rig's asset store or folders, calls Start and RunInit, then reads the lists and
 * lookups on rig.Data. Files that must be there before Start need their folder created by the
 * test. DefinitionPreload keeps its results behind static methods and hands each out once, so the
 * preload test ends by checking that none is left to take.
 */
using Tessera.App.Content;
using Tessera.Platform.Assets;
using Tessera.Platform.Imaging;
using Tessera.Platform.Logging;
using Tessera.Platform.Mathematics;

namespace Tessera.Tests.Content;

public class ContentLoadingTests
{
    [Fact]
    public void Broken_definitions_are_dropped_with_their_source_and_an_unreadable_asset_ends_built_in_loading()
    {
        using var rig = new ContentRig();
        // The built-in definitions are read in the order a to e. The second one parses but fails
        // validation, so it alone is dropped; d does not parse and ends the loop, so the good e is
        // not reached. That leaves 1 and 3.
        rig.Assets.Texts["PaintingItemData/a"] = Defs.Json(1);
        rig.Assets.Texts["PaintingItemData/b"] = Defs.Json(2, matrix: [0, 1, 2, 4]); // number 4 is not in the palette
        rig.Assets.Texts["PaintingItemData/c"] = Defs.Json(3);
        rig.Assets.Texts["PaintingItemData/d"] = "{\"ID\":4,";
        rig.Assets.Texts["PaintingItemData/e"] = Defs.Json(5);
        Directory.CreateDirectory(rig.DownloadFolder);
        File.WriteAllText(Path.Combine(rig.DownloadFolder, "20.json"), Defs.Json(20));
        File.WriteAllText(Path.Combine(rig.DownloadFolder, "21.json"), "garbage");
        // An empty file is passed over without an error, which is why four errors are expected:
        // for b, d, 21 and 23.
        File.WriteAllText(Path.Combine(rig.DownloadFolder, "22.json"), "");
        // The matrix keeps its four cells while the width becomes 3, and 3 × 2 would need six.
        var wrongSize = Defs.Make(23);
        wrongSize.Width = 3;
        File.WriteAllText(Path.Combine(rig.DownloadFolder, "23.json"), JsonForms.ToJson(wrongSize));
        rig.Start();
        using var log = Log.Capture();

        rig.RunInit();

        Assert.Equal([1, 3, 20], rig.Data.PaintingItemDataList!.Select(d => d.ID));
        Assert.Contains(log.Errors, e => e.Contains("PaintingItemData/b") && e.Contains("Matrix[3] = 4"));
        Assert.Contains(log.Errors, e => e.Contains("PaintingItemData/d") && e.Contains("built-in loading ends"));
        Assert.Contains(log.Errors, e => e.Contains("21.json"));
        Assert.Contains(log.Errors, e => e.Contains("23.json") && e.Contains("3x2 cells"));
        Assert.Equal(4, log.Errors.Count);
    }

    [Fact]
    public void Downloaded_definitions_read_the_same_whatever_byte_order_mark_their_file_has()
    {
        using var rig = new ContentRig();
        Directory.CreateDirectory(rig.DownloadFolder);
        var text = Defs.Json(30);
        // The four files hold the same definition as UTF-8 without a mark, UTF-8 with one, and
        // UTF-16 in both byte orders. File.WriteAllText puts the encoding's mark in front by
        // itself, and the replaced ID tells the files apart in the list.
        File.WriteAllText(Path.Combine(rig.DownloadFolder, "30.json"), text, new System.Text.UTF8Encoding(false));
        File.WriteAllText(Path.Combine(rig.DownloadFolder, "31.json"), text.Replace("\"ID\":30", "\"ID\":31"), new System.Text.UTF8Encoding(true));
        File.WriteAllText(Path.Combine(rig.DownloadFolder, "32.json"), text.Replace("\"ID\":30", "\"ID\":32"), System.Text.Encoding.Unicode);
        File.WriteAllText(Path.Combine(rig.DownloadFolder, "33.json"), text.Replace("\"ID\":30", "\"ID\":33"), System.Text.Encoding.BigEndianUnicode);
        // A mark with no text behind it must count as an empty file and not as malformed JSON, so
        // 34 is missing from the list and the log stays empty.
        File.WriteAllBytes(Path.Combine(rig.DownloadFolder, "34.json"), [0xEF, 0xBB, 0xBF]);
        rig.Start();
        using var log = Log.Capture();

        rig.RunInit();

        Assert.Empty(log.Errors);
        var loaded = rig.Data.PaintingItemDataList!.Where(d => d.ID >= 30).ToList();
        Assert.Equal([30, 31, 32, 33], loaded.Select(d => d.ID));
        Assert.All(loaded, d => Assert.Equal(Defs.Make(30).Matrix, d.Matrix));
    }

    [Fact]
    public void Definitions_read_before_start_up_are_taken_only_from_files_unchanged_since()
    {
        using var rig = new ContentRig();
        Directory.CreateDirectory(rig.DownloadFolder);
        Directory.CreateDirectory(rig.CustomFolder);
        string Download(int id) => Path.Combine(rig.DownloadFolder, id + ".json");
        File.WriteAllText(Download(40), Defs.Json(40));
        // The category tells later which version of 41 was loaded: 1 is the preloaded one, 4 the
        // one on disk.
        File.WriteAllText(Download(41), Defs.Json(41, category: 1));
        File.WriteAllText(Download(42), Defs.Json(42));
        File.WriteAllText(Download(43), "garbage");
        File.WriteAllText(Path.Combine(rig.CustomFolder, "7.json"), Defs.Json(7));
        DefinitionPreload.Start(rig.DataPath);
        var preloaded = DefinitionPreload.Take(rig.DownloadFolder);
        Assert.NotNull(preloaded);
        // The first Take removed the folder's result, so a second one finds nothing.
        Assert.Null(DefinitionPreload.Take(rig.DownloadFolder));
        Assert.Equal(40, DefinitionPreload.Unchanged(preloaded, Path.GetFullPath(Download(40)))?.Definition?.ID);
        Assert.Contains("garbage", File.ReadAllText(Download(43)));
        // A file that did not parse is remembered as well, with its problem in place of a
        // definition, and counts as unchanged just like a good one.
        Assert.NotNull(DefinitionPreload.Unchanged(preloaded, Path.GetFullPath(Download(43)))?.Problem);

        // Changed, added and removed after the preload (as a catalogue download would): the folder as it is now counts.
        File.WriteAllText(Download(41), Defs.Json(41, category: 4));
        // The new text is as long as the old, one digit for another, so the size cannot give the
        // change away. Moving the write time five seconds ahead makes it differ even where the
        // file system keeps coarse times.
        File.SetLastWriteTimeUtc(Download(41), DateTime.UtcNow.AddSeconds(5));
        File.WriteAllText(Download(44), Defs.Json(44));
        File.Delete(Download(42));
        Assert.Null(DefinitionPreload.Unchanged(preloaded, Path.GetFullPath(Download(41))));
        Assert.Null(DefinitionPreload.Unchanged(preloaded, Path.GetFullPath(Download(44))));
        Assert.Null(DefinitionPreload.Unchanged(preloaded, Path.GetFullPath(Download(42))));

        // A start-up after a preload of the same folders and built-in store loads exactly what a start-up without one
        // does: the built-in definitions up to the first that does not read, the folders as they are now.
        rig.Assets.Texts["PaintingItemData/a"] = Defs.Json(1);
        rig.Assets.Texts["PaintingItemData/b"] = "{\"ID\":2,";
        rig.Assets.Texts["PaintingItemData/c"] = Defs.Json(3);
        DefinitionPreload.Start(rig.DataPath, rig.Assets);
        // Written after the second preload, so the start-up can find 45 only by looking at the
        // folder again.
        File.WriteAllText(Download(45), Defs.Json(45));
        rig.Start();
        using var log = Log.Capture();
        rig.RunInit();

        // Asset b does not parse, so 1 is the only built-in definition and the 3 behind it is left
        // out. Of the downloads, 42 was deleted and 43 is garbage.
        Assert.Equal([1, 40, 41, 44, 45], rig.Data.PaintingItemDataList!.Select(d => d.ID));
        Assert.Equal(4, rig.Data.GetPaintingItemDataByID(41)!.Category);
        Assert.Equal([7], rig.Data.CustomPaintingItemDataList!.Select(d => d.ID));
        // The capture opened after the preload, so these lines come from the start-up itself, one
        // for each problem.
        Assert.Single(log.Errors, e => e.Contains("43.json"));
        Assert.Single(log.Errors, e => e.Contains("PaintingItemData/b") && e.Contains("built-in loading ends"));
        Assert.Equal(2, log.Errors.Count);
        // The start-up took both remaining results, so a later start in the same process cannot
        // pick up stale ones.
        Assert.Null(DefinitionPreload.Take(rig.CustomFolder));
        Assert.Null(DefinitionPreload.TakeBuiltIn(rig.Assets));
    }

    [Fact]
    public void The_shipped_content_loads_without_errors_from_the_assets_embedded_in_the_game()
    {
        using var rig = new ContentRig { OtherAssets = BuiltInAssets.Open() }.Start();
        using var log = Log.Capture();

        rig.RunInit();

        Assert.Empty(log.Errors);
        Assert.Equal(["New", "Nature", "Game", "Animals", "Fashion", "Fun"], rig.Data.CategoryList!.Select(c => c.Name));
        // Compared with the files beside the test assembly instead of a fixed number, so a
        // painting that is dropped in loading or missing from the embedded assets makes the two
        // counts differ.
        Assert.Equal(Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Assets", "PaintingItemData")).Length, rig.Data.PaintingItemDataList!.Count);
        Assert.NotNull(rig.Data.GetArrayOfNumber(9));
    }

    [Theory]
    [InlineData(null, new string[0])]
    [InlineData("not json", new[] { "New" })]
    [InlineData("[{\"ID\":0,\"Name\":\"Nature\"},{\"ID\":1,\"Name\":\"Game\"}]", new[] { "New", "Nature", "Game" })]
    public void The_category_list_gets_New_first_unless_it_is_missing(string? asset, string[] expected)
    {
        using var rig = new ContentRig();
        if (asset != null) rig.Assets.Texts["category"] = asset;
        rig.Start().RunInit();

        // A missing asset leaves the list null, which counts as empty here. An unreadable one
        // still gives a list with New alone.
        Assert.Equal(expected, rig.Data.CategoryList?.Select(c => c.Name) ?? []);
        if (expected.Length > 0) Assert.Equal(DataManager.NewCategory, rig.Data.CategoryList![0].ID);
    }

    [Fact]
    public void New_holds_paintings_up_to_exactly_seven_days_old_and_dates_in_the_future()
    {
        var start = new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
        var now = (start - DateTime.UnixEpoch).TotalSeconds;
        using var rig = new ContentRig { UtcStart = start };
        // Seven days are 7 × 86400 = 604800 seconds. Painting 1 is exactly that old and still new,
        // painting 2 is one second older and is not, and painting 3 lies a minute ahead.
        rig.Assets.Texts["PaintingItemData/1"] = Defs.Json(1, category: 2, createdDate: now - 604800);
        rig.Assets.Texts["PaintingItemData/2"] = Defs.Json(2, category: 2, createdDate: now - 604801);
        rig.Assets.Texts["PaintingItemData/3"] = Defs.Json(3, category: 2, createdDate: now + 60);
        // No category asset is set, so 42 is a category that no list names; the painting must
        // still be found under it.
        rig.Assets.Texts["PaintingItemData/4"] = Defs.Json(4, category: 42, createdDate: 0);
        rig.Start();
        // Start has already stepped a frame, so the clock may have moved on. Even a fraction of a
        // second would put painting 1 over the limit.
        rig.Host.Clock.WallOffset = start - rig.Host.Clock.UtcNow; // "now" is exactly the start while loading

        rig.RunInit();

        Assert.Equal([1, 3], rig.Data.GetPaintingItemDataByCategory(DataManager.NewCategory)!.Select(d => d.ID));
        // A painting in New is not listed under its own category as well, so 1 and 3 are missing
        // here.
        Assert.Equal([2], rig.Data.GetPaintingItemDataByCategory(2)!.Select(d => d.ID));
        Assert.Equal([4], rig.Data.GetPaintingItemDataByCategory(42)!.Select(d => d.ID));
        // A category without paintings gives null and not an empty list, so callers have to check
        // for it.
        Assert.Null(rig.Data.GetPaintingItemDataByCategory(0));
        Assert.Same(rig.Data.PaintingItemDataList![1], rig.Data.GetPaintingItemDataByID(2));
    }

    [Fact]
    public void Digits_are_cut_from_the_strip_and_the_block_patterns_are_built()
    {
        using var rig = new ContentRig();
        // Kept outside the factory so that the test can check its release once the digits are cut.
        Texture2D? strip = null;
        rig.Assets.Images["Textures\\number"] = () =>
        {
            // Red carries the column, so every cut block shows where it came from.
            strip = new Texture2D(200, 45);
            for (var y = 0; y < 45; y++)
            for (var x = 0; x < 200; x++)
                strip.SetPixel(x, y, Color.FromBytes((byte)x, (byte)y, 0));
            return strip;
        };
        rig.Start().RunInit();
        var data = rig.Data;

        // The strip holds ten digits side by side, so a cell is 200 / 10 = 20 wide and takes the
        // full height of 45.
        Assert.Equal((20, 45), (data.CustomGridCellWidth, data.CustomGridCellHeigh));
        var three = data.GetArrayOfNumber(3)!;
        Assert.Equal(20 * 45, three.Length);
        // Digit 3 covers the columns from 3 × 20 = 60 to 79, so its first entry is pixel (60, 0)
        // and its last is (79, 44).
        Assert.Equal(Color.FromBytes(60, 0, 0), three[0]);
        Assert.Equal(Color.FromBytes(79, 44, 0), three[^1]);
        Assert.NotNull(data.GetArrayOfNumber(9));
        Assert.Null(data.GetArrayOfNumber(10));
        Assert.Null(data.GetArrayOfNumber(-1));
        Assert.True(strip!.IsReleased);

        var square = data.OneSquareArray!;
        // The pattern is a 60 × 60 square with a black border one pixel wide. Index 60 is the left
        // end of the second row, 61 lies inside, 119 is the right end of that row and 3599 is the
        // last corner.
        Assert.Equal(3600, square.Length);
        Assert.Equal(Color.Black, square[60]);
        Assert.Equal(Color.Clear, square[61]);
        Assert.Equal(Color.Black, square[119]);
        Assert.Equal(Color.Black, square[3599]);
        // Four sides of 60 count each corner twice, so the border has 240 - 4 = 236 pixels.
        Assert.Equal(60 * 4 - 4, square.Count(c => c == Color.Black));
        Assert.All(data.OnePixelArray!.Concat(data.OneClearPixelArray!), c => Assert.Equal(Color.Clear, c));
    }

    [Fact]
    public void Without_a_digit_strip_there_are_no_digits_and_a_second_start_up_does_nothing()
    {
        using var rig = new ContentRig();
        rig.Start().RunInit();
        var list = rig.Data.PaintingItemDataList;

        Assert.Null(rig.Data.GetArrayOfNumber(0));
        var again = rig.Host.Runtime.StartRoutine(rig.Data.Init());
        // No frame was stepped since StartRoutine, so the second Init must end before its first
        // wait.
        Assert.True(again.IsDone);
        Assert.Same(list, rig.Data.PaintingItemDataList);
    }
}
