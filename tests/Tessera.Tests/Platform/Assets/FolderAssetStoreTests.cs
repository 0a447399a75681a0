/*
 * Checks that FolderAssetStore answers an undecodable image file with null and one logged error
 * instead of an exception.
 */
using Tessera.Platform.Assets;
using Tessera.Platform.Logging;

namespace Tessera.Tests.Platform.Assets;

public class FolderAssetStoreTests
{
    [Fact]
    public void A_damaged_image_asset_is_logged_with_the_decoders_reason_and_none_is_returned()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.File("Textures"));
        // A PNG signature and then nothing a decoder can use.
        File.WriteAllBytes(folder.File(Path.Combine("Textures", "number.png")), [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3, 4, 5]);
        using var log = Log.Capture();

        var image = new FolderAssetStore(folder.Path).LoadImage("Textures/number");

        Assert.Null(image);
        var line = Assert.Single(log.Errors);
        Assert.StartsWith("Asset image does not decode: Textures/number (", line);
        // Compares with the length of the same message with empty parentheses, so the test demands
        // some reason from the decoder without fixing its wording.
        Assert.True(line.Length > "Asset image does not decode: Textures/number ()".Length, line);
    }
}
