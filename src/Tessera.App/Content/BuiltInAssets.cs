using Tessera.Platform.Assets;

namespace Tessera.App.Content;

/// <summary>The assets that come with the game (category list, paintings, digit strip), embedded in this assembly.</summary>
public static class BuiltInAssets
{
    /// <summary>Folder of the built-in painting definitions.</summary>
    public const string PaintingFolder = "PaintingItemData";

    /// <summary>Path of the digit strip (the default of <see cref="DataManager.NumberTexturePath"/>).</summary>
    public const string DigitStripPath = "Textures/number";

    private static readonly Lazy<EmbeddedAssetStore> Store = new(() => new EmbeddedAssetStore(typeof(BuiltInAssets).Assembly, "Assets"));

    /// <summary>The store over the embedded assets (one for the process: they never change).</summary>
    public static EmbeddedAssetStore Open() => Store.Value;

    /// <summary>
    /// Whether <paramref name="assets"/> holds what the game cannot start without: the category list, at least one
    /// painting and the digit strip. A build that lost them would otherwise open an empty library without a word.
    /// </summary>
    public static bool Check(IAssetStore assets, out string problem)
    {
        var missing = new List<string>();
        if (assets.LoadText("category") == null) missing.Add("the category list \"category\"");
        if (assets.LoadAllTexts(PaintingFolder).Count == 0) missing.Add($"the paintings in \"{PaintingFolder}\"");
        var digits = assets.LoadImage(DigitStripPath);
        if (digits == null) missing.Add("the digit strip \"Textures/number\"");
        digits?.Release();
        problem = missing.Count == 0 ? "" : "missing " + string.Join(", ", missing);
        return missing.Count == 0;
    }
}
