namespace Tessera.Platform.Hosting;

/// <summary>
/// The key names hosts put into an input frame, the same for a real keyboard and a script. A key pressed with
/// modifiers goes by its chord name, the modifiers first in the order Ctrl, Alt, Shift ("Ctrl+Shift+Z"); a key
/// pressed alone by its plain name ("Z", "Left", "Escape").
/// </summary>
public static class KeyNames
{
    public const string Escape = "Escape";

    /// <summary>The phone's back button; on the desktop the Escape key is also "Back".</summary>
    public const string Back = "Back";

    public const string Ctrl = "Ctrl", Alt = "Alt", Shift = "Shift";

    /// <summary>Adds a pressed key (plain or chord name, any case and modifier order), and "Back" with a plain Escape.</summary>
    public static void AddPressed(ISet<string> keys, string name)
    {
        var chord = TryNormalize(name, out var normal) ? normal : name;
        keys.Add(chord);
        if (string.Equals(chord, Escape, StringComparison.OrdinalIgnoreCase)) keys.Add(Back);
    }

    /// <summary>The chord name of <paramref name="key"/> held with the given modifiers.</summary>
    public static string Chord(string key, bool ctrl, bool alt, bool shift)
    {
        if (!ctrl && !alt && !shift) return key;
        var parts = new List<string>(4);
        if (ctrl) parts.Add(Ctrl);
        if (alt) parts.Add(Alt);
        if (shift) parts.Add(Shift);
        parts.Add(key);
        return string.Join('+', parts);
    }

    /// <summary>
    /// Reads a key or chord name such as "ctrl+z", "Shift+Ctrl+Z" or "Left" into its canonical form ("Ctrl+Z",
    /// "Ctrl+Shift+Z", "Left"). False when a part is empty or not letters and digits, a modifier repeats, or the
    /// last part is a modifier.
    /// </summary>
    public static bool TryNormalize(string name, out string normal)
    {
        normal = "";
        var parts = name.Split('+');
        bool ctrl = false, alt = false, shift = false;
        for (var i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            if (part.Length == 0 || !part.All(char.IsAsciiLetterOrDigit)) return false;
            var modifier = ModifierOf(part);
            if (i == parts.Length - 1)
            {
                if (modifier != null) return false;
                normal = Chord(part.Length == 1 ? part.ToUpperInvariant() : part, ctrl, alt, shift);
                return true;
            }
            switch (modifier)
            {
                case Ctrl when !ctrl: ctrl = true; break;
                case Alt when !alt: alt = true; break;
                case Shift when !shift: shift = true; break;
                default: return false;
            }
        }
        return false;
    }

    private static string? ModifierOf(string part) => part.ToLowerInvariant() switch
    {
        "ctrl" or "control" => Ctrl,
        "alt" => Alt,
        "shift" => Shift,
        _ => null,
    };
}
