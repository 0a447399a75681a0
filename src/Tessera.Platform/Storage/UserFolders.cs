namespace Tessera.Platform.Storage;

/// <summary>The folders a Linux desktop keeps each kind of a user's files in, by the XDG base directory rules.</summary>
public static class UserFolders
{
    /// <summary>
    /// <c>$VARIABLE</c> when it is an absolute path (the rules say a relative one is to be ignored), else the folder
    /// <paramref name="underHome"/> in the home folder ($HOME, else the system's idea of it); none without a home folder.
    /// <paramref name="environment"/> reads a variable (null when unset).
    /// </summary>
    public static string? Base(Func<string, string?> environment, string variable, params string[] underHome)
    {
        var set = environment(variable);
        if (!string.IsNullOrWhiteSpace(set) && Path.IsPathRooted(set)) return set;
        var home = environment("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? null : Path.Combine([home, .. underHome]);
    }
}
