using Tessera.Platform.Services;
using Tessera.Platform.Threading;

namespace Tessera.Platform.Hosting;

/// <summary>
/// A photo picker for tests: every <see cref="Show"/> is recorded and answered from <see cref="NextPick"/> (a
/// file to copy) or, without one, with a failure; imports copy in the background. Answers arrive at a scheduler step.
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

    /// <summary>The loader the copies decode with; the game's own when none is set.</summary>
    public Imaging.ImageLoader? Loader { get; init; }

    /// <summary>Copies that have not reported yet.</summary>
    public int Busy => Volatile.Read(ref _busy);

    private int _busy;

    // The copy decodes the picture, so it runs off the frame loop like the desktop picker's.
    public override void Import(string sourcePath, string outputFileName, int maxSize)
    {
        Interlocked.Increment(ref _busy);
        Task.Run(() =>
        {
            try
            {
                var path = PickedImage.Copy(sourcePath, dataPath, outputFileName, maxSize, out var error, Loader);
                Report(path != null, path ?? error);
            }
            finally
            {
                Interlocked.Decrement(ref _busy);
            }
        });
    }

    /// <summary>Makes the next scheduler step report <paramref name="path"/> as picked, as it is (no copy).</summary>
    public void Complete(string path) => Report(true, path);
}
