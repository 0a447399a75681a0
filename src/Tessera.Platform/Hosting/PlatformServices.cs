using Tessera.Platform.Assets;
using Tessera.Platform.Net;
using Tessera.Platform.Rendering;
using Tessera.Platform.Services;
using Tessera.Platform.Storage;
using Tessera.Platform.Threading;

namespace Tessera.Platform.Hosting;

/// <summary>Addresses and switches the host was started with.</summary>
public sealed record HostSettings
{
    /// <summary>Base address of the catalogue server, or none.</summary>
    public string? CatalogueUrl { get; init; }

    /// <summary>Where the remote configuration comes from (a file path or an http(s) address), or none.</summary>
    public string? ConfigUrl { get; init; }

    /// <summary>A folder whose pictures the virtual camera shows, or none for its test picture.</summary>
    public string? CameraDir { get; init; }

    /// <summary>The folder the photo picker falls back to without a file dialog, or none for ~/Pictures.</summary>
    public string? PicturesDir { get; init; }
}

/// <summary>Every facility the app uses, as one host provides them.</summary>
public sealed class PlatformServices
{
    /// <summary>Where background work posts its completions; the runtime runs them right after the clock each frame.</summary>
    public FrameScheduler Scheduler { get; init; } = new();

    /// <summary>The app's private data folder.</summary>
    public required string DataPath { get; init; }

    public required IKeyValueStore Prefs { get; init; }
    public required IAssetStore Assets { get; init; }
    public required IHttpClient Http { get; init; }
    public required IAnalyticsService Analytics { get; init; }
    public required IRemoteConfigService RemoteConfig { get; init; }
    public required ISocialService Social { get; init; }
    public required IDevice Device { get; init; }
    public required IShareSheet ShareSheet { get; init; }
    public required IAudioService Audio { get; init; }
    public required ITextMeasurer Text { get; init; }
    public HostSettings Settings { get; init; } = new();

    /// <summary>Shows modal messages; the app installs its own in-game dialog here.</summary>
    public IMessageDialog? Dialog { get; set; }

    /// <summary>The camera, or none on a machine without one.</summary>
    public ICameraFeed? Camera { get; set; }

    /// <summary>The photo picker, or none.</summary>
    public IPhotoPicker? PhotoPicker { get; set; }
}
