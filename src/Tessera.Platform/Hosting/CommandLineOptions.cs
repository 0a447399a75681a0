namespace Tessera.Platform.Hosting;

/// <summary>What the desktop executable was asked to do, with the environment fallbacks already applied.</summary>
public sealed record CommandLineOptions
{
    /// <summary>The private data folder (absolute).</summary>
    public required string DataDir { get; init; }

    /// <summary>Base address of the catalogue server, or none.</summary>
    public string? CatalogueUrl { get; init; }

    /// <summary>Where the remote configuration comes from (a file path or an http(s) address), or none.</summary>
    public string? ConfigUrl { get; init; }

    /// <summary>Runs the frame loop without a window.</summary>
    public bool Headless { get; init; }

    /// <summary>Quit after this many frames, or run until the app or the user ends it.</summary>
    public int? Frames { get; init; }

    /// <summary>Where the PNG of the last frame goes (absolute), or none.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The script that drives the app, as given on the command line, or none.</summary>
    public string? ScriptPath { get; init; }

    /// <summary>The window's size in pixels, or none to fit the screen.</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    /// <summary>Runs frames as fast as they come: no frame cap, no vsync.</summary>
    public bool Uncapped { get; init; }

    /// <summary>Where the per-frame statistics go when the run ends (absolute), or none.</summary>
    public string? StatsPath { get; init; }

    /// <summary>The host settings the app reads.</summary>
    public HostSettings ToHostSettings() => new() { CatalogueUrl = CatalogueUrl, ConfigUrl = ConfigUrl };
}
