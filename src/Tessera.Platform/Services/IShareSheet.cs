namespace Tessera.Platform.Services;

/// <summary>Hands a file to the operating system's sharing facility.</summary>
public interface IShareSheet
{
    /// <summary>
    /// Raised once a file has been handed on, with the place the user finds it under (a path the user sees, or a
    /// short message); not raised when sharing failed.
    /// </summary>
    event Action<string>? Shared;

    /// <summary>Raised with a message for the player when a file could not be handed on (the copy failed, say).</summary>
    event Action<string>? Failed
    {
        add { }
        remove { }
    }

    /// <summary>Shares the file at <paramref name="filePath"/> of type <paramref name="mimeType"/> with the given text, url and subject.</summary>
    void Share(string text, string filePath, string url, string subject, string mimeType, bool showChooser);
}
