/*
 * Checks that the assets built into the program match the Assets folder beside the tests, and that
 * an incomplete set is reported with the names of its missing parts. The first test reads the real
 * store from BuiltInAssets.Open, while the second hands BuiltInAssets.Check a MemoryAssetStore
 * filled only as far as each case says.
 */
using Tessera.App.Content;
using Tessera.Platform.Imaging;

namespace Tessera.Tests.Content;

public class BuiltInAssetsTests
{
    private static readonly string AssetFolder = Path.Combine(AppContext.BaseDirectory, "Assets");

    [Fact]
    public void The_embedded_assets_are_the_asset_folder_byte_for_byte()
    {
        var store = BuiltInAssets.Open();

        // The order of Directory.GetFiles is not guaranteed, so the paths are sorted by ordinal
        // value, the order LoadAllTexts has to return as well.
        var files = Directory.GetFiles(Path.Combine(AssetFolder, "PaintingItemData")).Order(StringComparer.Ordinal).ToArray();
        var texts = store.LoadAllTexts("PaintingItemData");
        Assert.Equal(files.Select(Path.GetFileNameWithoutExtension), texts.Select(t => t.Name));
        Assert.Equal(files.Select(File.ReadAllText), texts.Select(t => t.Text));
        Assert.Equal(File.ReadAllText(Path.Combine(AssetFolder, "category.json")), store.LoadText("category")!.Text);
        // The game names the digit strip with a backslash; both separators find it.
        var digits = store.LoadImage("Textures\\number")!;
        var expected = new Texture2D(2, 2);
        Assert.True(expected.LoadImage(File.ReadAllBytes(Path.Combine(AssetFolder, "Textures", "number.png"))));
        Assert.Equal((expected.Width, expected.Height), (digits.Width, digits.Height));
        // The strip is compared pixel by pixel after decoding, as the texts are compared as
        // decoded strings.
        Assert.Equal(expected.GetPixels32(), digits.GetPixels32());
        // A folder name is not a text, and an unknown image gives null, not an exception.
        Assert.Null(store.LoadText("PaintingItemData"));
        Assert.Null(store.LoadImage("Textures/none"));
    }

    public static TheoryData<string[], string[]> Damaged => new()
    {
        { ["category", "painting", "digits"], [] },
        { ["painting", "digits"], ["category list"] },
        { ["category", "digits"], ["paintings"] },
        { ["category", "painting"], ["digit strip"] },
        { [], ["category list", "paintings", "digit strip"] },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_missing_part_of_the_built_in_set_is_named(string[] present, string[] missing)
    {
        var store = new MemoryAssetStore();
        // An empty list is enough here: the category text only has to be present.
        if (present.Contains("category")) store.Texts["category"] = "[]";
        if (present.Contains("painting")) store.Texts["PaintingItemData/1"] = Defs.Json(1);
        if (present.Contains("digits")) store.Images["Textures/number"] = () => new Texture2D(20, 4);

        var ok = BuiltInAssets.Check(store, out var problem);

        Assert.Equal(missing.Length == 0, ok);
        // With nothing present all three names must appear in one message, so the check may not
        // stop at the first gap.
        foreach (var part in missing) Assert.Contains(part, problem);
        Assert.Equal(missing.Length == 0, problem.Length == 0);
    }
}
