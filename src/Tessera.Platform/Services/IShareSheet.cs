namespace Tessera.Platform.Services;

/// <summary>Hands a file to the operating system's sharing facility.</summary>
public interface IShareSheet
{
    void Share(string text, string filePath, string url, string subject, string mimeType, bool showChooser);
}
