using Tessera.App.Import;
using Tessera.Platform.Imaging;
using static Tessera.App.Import.TextureExtensions;

namespace Tessera.Tests.Import;

public class TextureExtensionsTests
{
    private static readonly (byte, byte, byte, byte) A = (1, 0, 0, 255), B = (2, 0, 0, 255), C = (3, 0, 0, 255), D = (4, 0, 0, 255);

    // Bottom row a, b; top row c, d.
    private static Texture2D Square() => SyntheticImages.FromPixels(2, 2, A, B, C, D);

    public static TheoryData<Rotation, byte[]> TurnsOfASquare => new()
    {
        { Rotation.Left, [3, 1, 4, 2] }, // bottom c, a; top d, b
        { Rotation.Right, [2, 4, 1, 3] },
        { Rotation.HalfCircle, [4, 3, 2, 1] },
    };

    [Theory]
    [MemberData(nameof(TurnsOfASquare))]
    public void RotateTurnsTheSquare(Rotation rotation, byte[] expectedReds)
    {
        var texture = Square();
        var version = texture.Version;

        texture.Rotate(rotation);

        Assert.Equal(expectedReds, Reds(texture));
        Assert.True(texture.Version > version);
    }

    [Fact]
    public void RotateByNoneWritesAndUploadsNothing()
    {
        var texture = Square();
        var version = texture.Version;

        texture.Rotate(Rotation.None);

        Assert.Equal(new byte[] { 1, 2, 3, 4 }, Reds(texture));
        Assert.Equal(version, texture.Version);
    }

    [Theory]
    [InlineData(Rotation.Left, Rotation.Right)]
    [InlineData(Rotation.Right, Rotation.Left)]
    [InlineData(Rotation.HalfCircle, Rotation.HalfCircle)]
    public void OppositeTurnsRestoreTheImage(Rotation first, Rotation second)
    {
        var texture = SyntheticImages.Random(5, 5, seed: 11);
        var original = texture.GetPixels32();

        texture.Rotate(first);
        Assert.NotEqual(original, texture.GetPixels32());
        texture.Rotate(second);

        Assert.Equal(original, texture.GetPixels32());
    }

    [Fact]
    public void FlipMirrorsEveryRowAndTwiceRestores()
    {
        var texture = SyntheticImages.FromPixels(3, 2, A, B, C, D, A, B);
        var original = texture.GetPixels32();

        texture.FlipHorizontal();
        Assert.Equal(new byte[] { 3, 2, 1, 2, 1, 4 }, Reds(texture));
        texture.FlipHorizontal();

        Assert.Equal(original, texture.GetPixels32());
    }

    private static byte[] Reds(Texture2D texture) => texture.GetPixels32().Where((_, i) => i % 4 == 0).ToArray();
}
