using Tessera.Platform.Services;

namespace Tessera.Tests.Services;

/// <summary>A message dialog that only records what it was asked to show.</summary>
public sealed class RecordingDialog : IMessageDialog
{
    public List<(string Title, string Message, string ButtonLabel, Action OnConfirm)> Shown { get; } = new();

    public void Show(string title, string message, string buttonLabel, Action onConfirm) =>
        Shown.Add((title, message, buttonLabel, onConfirm));
}
