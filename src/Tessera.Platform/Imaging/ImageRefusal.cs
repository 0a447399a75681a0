namespace Tessera.Platform.Imaging;

/// <summary>Why a picture file was not turned into an image.</summary>
public enum ImageRefusal
{
    /// <summary>Not refused: the picture was decoded.</summary>
    None = 0,

    /// <summary>No file at the path.</summary>
    Missing = 1,

    /// <summary>The file holds no bytes.</summary>
    Empty = 2,

    /// <summary>The file is larger than the file cap.</summary>
    FileTooLarge = 3,

    /// <summary>The header declares more pixels than the pixel budget.</summary>
    TooManyPixels = 4,

    /// <summary>Neither a PNG nor a JPEG file.</summary>
    Unsupported = 5,

    /// <summary>A PNG or JPEG file whose content is damaged.</summary>
    Corrupt = 6,

    /// <summary>Decoding took longer than the time limit.</summary>
    TimedOut = 7,

    /// <summary>The file exists but cannot be read.</summary>
    Unreadable = 8,

    /// <summary>Earlier pictures that ran past their time limit are still being decoded.</summary>
    Busy = 9,
}
