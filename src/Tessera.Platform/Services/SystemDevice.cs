using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Reflection;
using Tessera.Platform.Logging;

namespace Tessera.Platform.Services;

/// <summary>The desktop as the app's device: version and identity of the app, network state, opening URLs, quitting.</summary>
public sealed class SystemDevice : IDevice
{
    /// <summary>The package identifier used unless the host sets another.</summary>
    public const string DefaultPackageId = "com.tessera.game";

    private static readonly string[] OpenableSchemes = ["http", "https", "market", "file"];

    // The remote configuration asks every frame while offline; listing the interfaces that often is wasteful.
    private const long ReachabilityCacheMilliseconds = 1000;

    private readonly Action _quit;
    private readonly Func<ProcessStartInfo, bool> _launch;
    private NetworkReachability _reachability;
    private long _reachabilityCheckedAt;
    private bool _reachabilityKnown;

    /// <param name="quit">Ends the app after the current frame.</param>
    /// <param name="packageId">The package identifier.</param>
    /// <param name="versionSource">The assembly whose informational version is the app version (the entry assembly by default).</param>
    public SystemDevice(Action quit, string packageId = DefaultPackageId, Assembly? versionSource = null)
        : this(quit, packageId, versionSource, Launch)
    {
    }

    internal SystemDevice(Action quit, string packageId, Assembly? versionSource, Func<ProcessStartInfo, bool> launch)
    {
        _quit = quit;
        _launch = launch;
        PackageId = packageId;
        AppVersion = ReadVersion(versionSource ?? Assembly.GetEntryAssembly());
    }

    public string AppVersion { get; }

    public string PackageId { get; }

    public NetworkReachability InternetReachability
    {
        get
        {
            var now = Environment.TickCount64;
            if (!_reachabilityKnown || now - _reachabilityCheckedAt >= ReachabilityCacheMilliseconds)
            {
                _reachability = ProbeReachability();
                _reachabilityCheckedAt = now;
                _reachabilityKnown = true;
            }
            return _reachability;
        }
    }

    /// <summary>Whether the window has the input focus; the host keeps this current.</summary>
    public bool HasFocus { get; set; } = true;

    /// <summary>Opens <paramref name="url"/> with the desktop's handler; only http, https, market and file addresses are opened.</summary>
    public void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !OpenableSchemes.Contains(uri.Scheme))
        {
            Log.Error($"Device: not opening {url}: only http, https, market and file addresses are opened");
            return;
        }
        // The address goes out as written: the parsed form would add a "/" to "market://details?id=...", which the
        // store does not know. Only an address with spaces, control or non-ASCII characters is handed on escaped.
        var handed = url.Any(c => c <= ' ' || c >= '\u007f') ? uri.AbsoluteUri : url;
        var start = StartInfoFor(handed);
        try
        {
            if (!_launch(start)) Log.Error($"Device: could not open {handed}");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Error($"Device: could not open {handed}: {e.Message}");
        }
    }

    public void Quit() => _quit();

    /// <summary>How the URL is handed to the desktop: the address is one argument, never parsed by a shell.</summary>
    internal static ProcessStartInfo StartInfoFor(string url)
    {
        if (OperatingSystem.IsWindows())
            return new ProcessStartInfo(url) { UseShellExecute = true };
        var start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(url);
        return start;
    }

    private static bool Launch(ProcessStartInfo start)
    {
        using var process = Process.Start(start);
        return process != null || start.UseShellExecute;
    }

    private static string ReadVersion(Assembly? assembly)
    {
        var version = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                      ?? assembly?.GetName().Version?.ToString(3)
                      ?? "0.0.0";
        // Builds may append "+<commit>"; the version check compares the numbers only.
        var plus = version.IndexOf('+');
        return plus >= 0 ? version[..plus] : version;
    }

    private static NetworkReachability ProbeReachability()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                ? NetworkReachability.ReachableViaLocalAreaNetwork
                : NetworkReachability.NotReachable;
        }
        catch (NetworkInformationException e)
        {
            // Unknown is taken as reachable: waiting forever for a network nobody can see would be worse.
            Log.Error($"Device: cannot list network interfaces: {e.Message}");
            return NetworkReachability.ReachableViaLocalAreaNetwork;
        }
    }
}
