using Tessera.Platform.Logging;
using Tessera.Platform.Threading;

namespace Tessera.Platform.Services;

/// <summary>The events of a photo picker and their delivery: every outcome goes back through the frame scheduler.</summary>
public abstract class PhotoPickerBase(FrameScheduler scheduler) : IPhotoPicker
{
    public event Action<string>? PickCompleted;
    public event Action<string>? PickFailed;

    public abstract void Show(string title, string outputFileName, int maxSize);
    public abstract void Import(string sourcePath, string outputFileName, int maxSize);

    /// <summary>Hands an outcome to the frame thread (from any thread); there it raises the matching event.</summary>
    protected void Report(bool ok, string text) => scheduler.Post(() => Deliver(ok, text));

    private void Deliver(bool ok, string text)
    {
        var handler = ok ? PickCompleted : PickFailed;
        if (handler == null)
        {
            Log.Info(ok ? $"Photo picker: {text} arrived with no screen waiting for it; left unused" : $"Photo picker: {text}");
            return;
        }
        handler(text);
    }
}
