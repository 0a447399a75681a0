namespace Tessera.Platform.Services;

/// <summary>Whether and how the device reaches the internet.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>Facts about the running app and device, and the few calls into the operating system.</summary>
public interface IDevice
{
    /// <summary>The app's version string, such as "1.0.3".</summary>
    string AppVersion { get; }

    /// <summary>The app's package identifier.</summary>
    string PackageId { get; }

    NetworkReachability InternetReachability { get; }

    /// <summary>Opens a URL with the operating system.</summary>
    void OpenUrl(string url);

    /// <summary>Ends the app after the current frame.</summary>
    void Quit();

    /// <summary>Whether the window has the input focus (false while the app is "in the background").</summary>
    bool HasFocus { get; }
}
