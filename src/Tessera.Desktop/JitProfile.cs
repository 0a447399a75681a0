using System.Runtime;
using Tessera.Platform.Storage;

namespace Tessera.Desktop;

/// <summary>
/// Start-up runs a few thousand methods for the first time, and in a build without precompiled code (a plain Release
/// or Debug build) compiling them sits on the frame thread, on the way to the first library frame. The runtime can
/// note which methods a run compiled and, at the next start, compile them ahead on a spare core while the window opens
/// (multi-core JIT, <see cref="ProfileOptimization"/>). This keeps that note in the user's cache folder, one file per
/// installed build (named after its folder): the runtime checks every assembly's identity and ignores what a note says
/// about another build, and a damaged file is ignored and written anew. Set <see cref="SwitchVariable"/> to 0 to run
/// without it (to measure a first start, say).
/// </summary>
public static class JitProfile
{
    /// <summary>The environment variable that turns the note off when it is 0.</summary>
    public const string SwitchVariable = "TESSERA_JIT_PROFILE";

    /// <summary>Starts compiling what the last run noted and noting this run; does nothing when there is no cache folder.</summary>
    public static void Start(Func<string, string?> environment)
    {
        if (environment(SwitchVariable) == "0" || Folder(environment) is not { } folder) return;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Only time is at stake: the run compiles as it goes.
            return;
        }
        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(FileName(AppContext.BaseDirectory));
    }

    /// <summary>$XDG_CACHE_HOME/tessera, else ~/.cache/tessera; none without a home folder.</summary>
    public static string? Folder(Func<string, string?> environment) =>
        UserFolders.Base(environment, "XDG_CACHE_HOME", ".cache") is { } cache && Path.IsPathRooted(cache) ? Path.Combine(cache, "tessera") : null;

    /// <summary>The note's file name for the build in <paramref name="buildFolder"/>: the same folder, the same name.</summary>
    public static string FileName(string buildFolder)
    {
        // FNV-1a over the folder's UTF-16 units: stable across runs and versions, unlike string.GetHashCode.
        var hash = 2166136261u;
        foreach (var c in Path.TrimEndingDirectorySeparator(buildFolder))
        {
            hash = (hash ^ (c & 0xFFu)) * 16777619u;
            hash = (hash ^ (uint)(c >> 8)) * 16777619u;
        }
        return $"startup-{hash:x8}.jitprofile";
    }
}
