using Tessera.Platform.Services;
using Tessera.Platform.Threading;

namespace Tessera.Platform.Hosting;

/// <summary>
/// A photo picker for tests: every <see cref="Show"/> is recorded and answered from <see cref="NextPick"/> (a
/// file to copy) or, without one, with a failure; imports copy at once. Answers arrive at the next scheduler step.
/// </summary>
public sealed class ScriptedPhotoPicker(string dataPath, FrameScheduler scheduler) : PhotoPickerBase(scheduler)
{

    /// <summary>The calls of <see cref="Show"/>: title, output file name, maximum size.</summary>
    public List<(string Title, string OutputFileName, int MaxSize)> Shows { get; } = new();

    /// <summary>The file the next <see cref="Show"/> picks; none makes it fail with <see cref="FailureMessage"/>.</summary>
    public string? NextPick { get; set; }

    /// <summary>The message of a failed pick.</summary>
    public string FailureMessage { get; set; } = "No photo picked";

    public override void Show(string title, string outputFileName, int maxSize)
    {
        Shows.Add((title, outputFileName, maxSize));
        var pick = NextPick;
        NextPick = null;
        if (pick == null) Report(false, FailureMessage);
        else Import(pick, outputFileName, maxSize);
    }

    public override void Import(string sourcePath, string outputFileName, int maxSize)
    {
        var path = PickedImage.Copy(sourcePath, dataPath, outputFileName, maxSize, out var error);
        Report(path != null, path ?? error);
    }

    /// <summary>Makes the next scheduler step report <paramref name="path"/> as picked, as it is (no copy).</summary>
    public void Complete(string path) => Report(true, path);
}
