namespace Tessera.Platform.Imaging;

/// <summary>What a texture shows where a draw's source rectangle reaches past its edges.</summary>
public enum WrapMode
{
    /// <summary>The edge pixels go on.</summary>
    Clamp = 0,
    /// <summary>The texture starts again: a source N times its width shows it N times side by side.</summary>
    Repeat = 1,
}
