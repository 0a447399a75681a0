namespace Tessera.Platform.Imaging;

/// <summary>How a texture is sampled when drawn larger or smaller than its pixel size.</summary>
public enum FilterMode
{
    /// <summary>Nearest pixel: hard-edged cells.</summary>
    Point = 0,
    /// <summary>Linear interpolation.</summary>
    Bilinear = 1,
}
