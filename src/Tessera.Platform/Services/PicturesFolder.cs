using System.Diagnostics;

namespace Tessera.Platform.Services;

/// <summary>
/// The user's Pictures folder, the one place the share target and the photo picker ask: $TESSERA_PICTURES_DIR,
/// then $XDG_PICTURES_DIR, then the desktop's own setting in user-dirs.dirs (what <c>xdg-user-dir PICTURES</c>
/// reads), then that program itself, then ~/Pictures.
/// </summary>
public static class PicturesFolder
{
    /// <summary>The folder for this process's environment.</summary>
    public static string Resolve() => Resolve(Environment.GetEnvironmentVariable, RunXdgUserDir);

    /// <summary>
    /// The folder for <paramref name="environment"/> (null when a variable is unset); <paramref name="xdgUserDir"/>
    /// runs <c>xdg-user-dir PICTURES</c> and gives its output, or none when it is not installed.
    /// </summary>
    public static string Resolve(Func<string, string?> environment, Func<string?> xdgUserDir)
    {
        var home = environment("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        foreach (var name in new[] { "TESSERA_PICTURES_DIR", "XDG_PICTURES_DIR" })
            if (environment(name) is { } value && Path.IsPathRooted(value.Trim())) return value.Trim();

        var config = environment("XDG_CONFIG_HOME") is { } c && Path.IsPathRooted(c) ? c : Path.Combine(home, ".config");
        var fromFile = ReadUserDirs(Path.Combine(config, "user-dirs.dirs"), home);
        if (fromFile != null) return fromFile;

        // The program answers the home folder itself when nothing is set, which is no Pictures folder.
        var fromTool = xdgUserDir()?.Trim();
        if (!string.IsNullOrEmpty(fromTool) && Path.IsPathRooted(fromTool) && Path.TrimEndingDirectorySeparator(fromTool) != Path.TrimEndingDirectorySeparator(home))
            return fromTool;
        return Path.Combine(home, "Pictures");
    }

    /// <summary>XDG_PICTURES_DIR from a user-dirs.dirs file (lines such as <c>XDG_PICTURES_DIR="$HOME/Bilder"</c>), or none.</summary>
    public static string? ReadUserDirs(string file, string home)
    {
        string[] lines;
        try
        {
            if (!File.Exists(file)) return null;
            lines = File.ReadAllLines(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
            var value = line["XDG_PICTURES_DIR=".Length..].Trim();
            if (value.Length >= 2 && value[0] == '"' && value[^1] == '"') value = value[1..^1];
            // The format allows only "$HOME/..." or an absolute path; anything else is ignored, as xdg-user-dir does.
            if (value == "$HOME") return null;
            if (value.StartsWith("$HOME/", StringComparison.Ordinal)) return Path.Combine(home, value["$HOME/".Length..]);
            return Path.IsPathRooted(value) ? value : null;
        }
        return null;
    }

    private static string? RunXdgUserDir()
    {
        try
        {
            var start = new ProcessStartInfo("xdg-user-dir") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add("PICTURES");
            using var process = Process.Start(start);
            if (process == null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(2000))
            {
                process.Kill();
                return null;
            }
            return process.ExitCode == 0 ? output.Result : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
