using Tessera.Platform.Imaging;

namespace Tessera.Platform.Assets;

/// <summary>A named text asset.</summary>
public sealed record TextAsset(string Name, string Text);

/// <summary>The assets built into the app, by path without extension ("category", "Textures\number").</summary>
public interface IAssetStore
{
    /// <summary>The text asset at <paramref name="path"/>, or none.</summary>
    TextAsset? LoadText(string path);

    /// <summary>Every text asset directly inside <paramref name="folder"/>, in name order.</summary>
    IReadOnlyList<TextAsset> LoadAllTexts(string folder);

    /// <summary>A new texture decoded from the image at <paramref name="path"/>, or none.</summary>
    Texture2D? LoadImage(string path);
}
