namespace Tessera.Platform.Services;

/// <summary>A modal message with one confirming button.</summary>
public interface IMessageDialog
{
    /// <summary>Shows the message; <paramref name="onConfirm"/> runs once when the user confirms it.</summary>
    void Show(string title, string message, string buttonLabel, Action onConfirm);
}
