using System.Globalization;
using Tessera.App.Shell;
using Tessera.Platform.Logging;
using Tessera.Platform.Routines;
using Tessera.Platform.Services;

namespace Tessera.App.Services;

/// <summary>
/// Connects the app to remote configuration: registers the defaults, fetches once a network is there, passes the
/// user's segment to analytics, keeps the values current, and decides once per run whether an update is forced.
/// </summary>
public sealed class RemoteConfigManager : Singleton<RemoteConfigManager>
{
    /// <summary>Registered with its default, never read.</summary>
    public static readonly string ForceUpdateEnable = "ForceUpdateEnable";

    /// <summary>Registered with its default, never read.</summary>
    public static readonly string ForceUpdateTitle = "ForceUpdateTitle";

    /// <summary>Registered with its default, never read.</summary>
    public static readonly string ForceUpdateMessage = "ForceUpdateMessage";

    /// <summary>Registered with its default, never read.</summary>
    public static readonly string NewestVersion = "NewestVersion";

    /// <summary>Anything but "NO" switches the forced-update check on.</summary>
    public static readonly string ForceUpdateEnableAndroid = "ForceUpdateEnableAndroid";

    /// <summary>The title of the forced-update dialog.</summary>
    public static readonly string ForceUpdateTitleAndroid = "ForceUpdateTitleAndroid";

    /// <summary>The message of the forced-update dialog.</summary>
    public static readonly string ForceUpdateMessageAndroid = "ForceUpdateMessageAndroid";

    /// <summary>The newest released version; an older app must update.</summary>
    public static readonly string NewestVersionAndroid = "NewestVersionAndroid";

    /// <summary>The user's segment, passed on to analytics.</summary>
    public static readonly string UserSegmentName = "UserSegmentName";

    /// <summary>The analytics user property that carries the segment.</summary>
    public static readonly string UserSegment = "UserSegment";

    private const string StoreUrl = "market://details?id={0}";

    /// <summary>Longest dialog title taken from the remote configuration; the rest is cut.</summary>
    public const int MaxTitleLength = 80;

    /// <summary>Longest dialog message taken from the remote configuration; the rest is cut.</summary>
    public const int MaxMessageLength = 400;

    /// <summary>Longest value taken for the other keys (switch, version, segment); the rest is cut.</summary>
    public const int MaxValueLength = 100;

    private readonly Dictionary<string, object> m_DefaultProperties = new()
    {
        [ForceUpdateEnable] = "NO",
        [ForceUpdateTitle] = "",
        [ForceUpdateMessage] = "",
        [NewestVersion] = "0",
        [ForceUpdateEnableAndroid] = "NO",
        [ForceUpdateTitleAndroid] = "",
        [ForceUpdateMessageAndroid] = "",
        [NewestVersionAndroid] = "0",
        [UserSegmentName] = "Default",
    };

    private float m_InitConfigWaitTime = 0.5f;
    private float m_UpdateInterval = 3f;
    private bool m_IsInit;

    private IRemoteConfigService Config => Runtime.Services.RemoteConfig;
    private IDevice Device => Runtime.Services.Device;

    /// <summary>Starts fetching and activating; a second call does nothing.</summary>
    public void Init()
    {
        if (m_IsInit) return;
        m_IsInit = true;
        StartRoutine(InitRemoteConfig());
    }

    private IEnumerator<object?> InitRemoteConfig()
    {
        Config.SetDefaults(m_DefaultProperties);
        while (true)
        {
            var reachability = Device.InternetReachability;
            yield return null;
            if (reachability != NetworkReachability.NotReachable) break;
        }
        // The fetch is not awaited: activation takes whatever has arrived by then, later activations catch up.
        Config.FetchAsync();
        yield return Wait.Seconds(m_InitConfigWaitTime * 0.5f);
        Config.Activate();
        yield return Wait.Seconds(m_InitConfigWaitTime * 0.5f);
        Runtime.Services.Analytics.SetUserProperty(UserSegment, GetBounded(UserSegmentName, MaxValueLength));
        StartRoutine(UpdateConfig());
        IsForceUpdate();
    }

    private IEnumerator<object?> UpdateConfig()
    {
        yield return Wait.Seconds(m_InitConfigWaitTime);
        yield return Wait.Seconds(m_UpdateInterval * 0.5f);
        while (true)
        {
            Config.Activate();
            yield return Wait.Seconds(m_UpdateInterval * 0.5f);
            yield return Wait.Seconds(m_UpdateInterval * 0.5f);
        }
    }

    private bool IsForceUpdate()
    {
        if (string.Equals(GetBounded(ForceUpdateEnableAndroid, MaxValueLength), "NO", StringComparison.Ordinal)) return false;
        var appVersionText = Device.AppVersion;
        var newestVersionText = GetBounded(NewestVersionAndroid, MaxValueLength);
        var appVersion = ParseVersion(appVersionText, "app version");
        var newestVersion = ParseVersion(newestVersionText, NewestVersionAndroid);
        if (appVersion == null || newestVersion == null) return false;
        if (appVersion >= newestVersion) return false;
        var title = GetBounded(ForceUpdateTitleAndroid, MaxTitleLength);
        var message = GetBounded(ForceUpdateMessageAndroid, MaxMessageLength);
        Log.Info($"[RemoteConfig] Version {appVersionText} is older than {newestVersionText}: the update is forced");
        if (Runtime.Services.Dialog is { } dialog)
            dialog.Show(title, message, "Update", () => OnMessagePopupComplete(null));
        else
            StartRoutine(ShowWhenDialogExists(title, message)); // the in-game dialog comes with the main scene
        return true;
    }

    private IEnumerator<object?> ShowWhenDialogExists(string title, string message)
    {
        yield return Wait.Until(() => Runtime.Services.Dialog != null);
        Runtime.Services.Dialog!.Show(title, message, "Update", () => OnMessagePopupComplete(null));
    }

    private void OnMessagePopupComplete(object? state)
    {
        Device.OpenUrl(string.Format(CultureInfo.InvariantCulture, StoreUrl, Device.PackageId));
        Device.Quit();
    }

    /// <summary>
    /// A remote value as the app may use it: control characters (other than line ends) dropped, cut to
    /// <paramref name="maxLength"/> characters (never inside a surrogate pair), with an error line when it was cut.
    /// </summary>
    private string GetBounded(string key, int maxLength)
    {
        var value = Config.GetString(key) ?? "";
        var clean = new System.Text.StringBuilder(Math.Min(value.Length, maxLength));
        foreach (var c in value)
        {
            if (clean.Length >= maxLength) break;
            if (char.IsControl(c) && c != '\n') continue;
            clean.Append(c);
        }
        if (clean.Length > 0 && char.IsHighSurrogate(clean[^1])) clean.Length--;
        if (clean.Length < value.Length && value.Length > maxLength)
            Log.Error($"[RemoteConfig] {key} is {value.Length} characters long; only the first {clean.Length} are used");
        return clean.ToString();
    }

    /// <summary>
    /// A version of two to four dot-separated non-negative decimal integers (major.minor[.build[.revision]]);
    /// none, with an error line, for anything else.
    /// </summary>
    private static Version? ParseVersion(string text, string what)
    {
        var parts = text.Split('.');
        var wellFormed = parts.Length is >= 2 and <= 4 && parts.All(p => p.Length > 0 && p.All(char.IsAsciiDigit));
        if (wellFormed && Version.TryParse(text, out var version)) return version;
        Log.Error($"[RemoteConfig] Cannot parse the {what} \"{text}\" as a version");
        return null;
    }
}
