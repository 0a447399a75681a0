namespace Tessera.Platform.Hosting;

/// <summary>The key names hosts put into an input frame, the same for a real keyboard and a script.</summary>
public static class KeyNames
{
    public const string Escape = "Escape";

    /// <summary>The phone's back button; on the desktop the Escape key is also "Back".</summary>
    public const string Back = "Back";

    /// <summary>Adds a pressed key, and "Back" with Escape.</summary>
    public static void AddPressed(ISet<string> keys, string name)
    {
        keys.Add(name);
        if (string.Equals(name, Escape, StringComparison.OrdinalIgnoreCase)) keys.Add(Back);
    }
}
