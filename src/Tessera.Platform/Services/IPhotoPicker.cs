namespace Tessera.Platform.Services;

/// <summary>
/// Lets the user pick a photo. The pick is copied into the data folder (downscaled) and reported later through
/// <see cref="PickCompleted"/> with the copy's path, or <see cref="PickFailed"/> with a message. Both events are
/// raised on the main thread at the frame scheduler's step, whichever screen is showing; a pick that ends with
/// nobody listening is logged and dropped.
/// </summary>
public interface IPhotoPicker
{
    /// <summary>Raised on the main thread with the path of the picked image's copy.</summary>
    event Action<string>? PickCompleted;

    /// <summary>Raised on the main thread with the reason a pick came to nothing.</summary>
    event Action<string>? PickFailed;

    /// <summary>Opens the picker; the copy is named <paramref name="outputFileName"/> and at most <paramref name="maxSize"/> pixels on its longer side.</summary>
    void Show(string title, string outputFileName, int maxSize);

    /// <summary>Takes a file the user chose another way (dropped on the window) as a pick, with the same copy rules.</summary>
    void Import(string sourcePath, string outputFileName, int maxSize);
}
