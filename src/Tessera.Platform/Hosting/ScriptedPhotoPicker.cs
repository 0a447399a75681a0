using Tessera.Platform.Services;

namespace Tessera.Platform.Hosting;

/// <summary>
/// A photo picker for tests: every <see cref="Show"/> is recorded and answered from <see cref="NextPick"/> (a
/// file to copy) or, without one, with a failure; imports copy at once. Answers wait for <see cref="Poll"/>.
/// </summary>
public sealed class ScriptedPhotoPicker : IPhotoPicker
{
    private readonly string _dataPath;
    private readonly Queue<(bool Ok, string Text)> _results = new();

    public ScriptedPhotoPicker(string dataPath) => _dataPath = dataPath;

    public event Action<string>? PickCompleted;
    public event Action<string>? PickFailed;

    /// <summary>The calls of <see cref="Show"/>: title, output file name, maximum size.</summary>
    public List<(string Title, string OutputFileName, int MaxSize)> Shows { get; } = new();

    /// <summary>The file the next <see cref="Show"/> picks; none makes it fail with <see cref="FailureMessage"/>.</summary>
    public string? NextPick { get; set; }

    /// <summary>The message of a failed pick.</summary>
    public string FailureMessage { get; set; } = "No photo picked";

    public void Show(string title, string outputFileName, int maxSize)
    {
        Shows.Add((title, outputFileName, maxSize));
        var pick = NextPick;
        NextPick = null;
        if (pick == null) _results.Enqueue((false, FailureMessage));
        else Import(pick, outputFileName, maxSize);
    }

    public void Import(string sourcePath, string outputFileName, int maxSize)
    {
        var path = PickedImage.Copy(sourcePath, _dataPath, outputFileName, maxSize, out var error);
        _results.Enqueue(path != null ? (true, path) : (false, error));
    }

    /// <summary>Makes the next poll report <paramref name="path"/> as picked, as it is (no copy).</summary>
    public void Complete(string path) => _results.Enqueue((true, path));

    public void Poll()
    {
        while (_results.TryDequeue(out var result))
        {
            if (result.Ok) PickCompleted?.Invoke(result.Text);
            else PickFailed?.Invoke(result.Text);
        }
    }
}
