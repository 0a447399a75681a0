namespace Tessera.Platform.Imaging;

/// <summary>
/// A block of a texture's pixels: columns <paramref name="X0"/> to <paramref name="X1"/> and rows
/// <paramref name="Y0"/> to <paramref name="Y1"/>, the ends excluded, row 0 at the bottom. The default is empty.
/// </summary>
public readonly record struct PixelArea(int X0, int Y0, int X1, int Y1)
{
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
    public int Width => Math.Max(0, X1 - X0);
    public int Height => Math.Max(0, Y1 - Y0);

    /// <summary>The smallest block holding both.</summary>
    public PixelArea Union(PixelArea other) =>
        IsEmpty ? other
        : other.IsEmpty ? this
        : new PixelArea(Math.Min(X0, other.X0), Math.Min(Y0, other.Y0), Math.Max(X1, other.X1), Math.Max(Y1, other.Y1));
}
