/*
 * Drives the remote configuration manager by frames and checks its timetable, the forced update
 * prompt and the user segment. Create builds a host around a journalling configuration, a settable
 * device and recording analytics. A test sets the remote values first, calls Init and steps the
 * host, because fetching and activating happen in later frames. Results are read from the journal,
 * the recorded dialogs, the user properties and the captured log. The exact frame numbers rest on
 * 60 frames making one second.
 */
using Tessera.App.Services;
using Tessera.Platform.Hosting;
using Tessera.Platform.Logging;
using Tessera.Platform.Services;

namespace Tessera.Tests.Services;

public class RemoteConfigManagerTests
{
    private const string Title = "A new Tessera is here";
    private const string Message = "Please update to keep painting.";
    private const string PackageId = "org.example.tessera";

    /// <summary>
    /// Keeps the host together with the fakes it was built from, and disposes only the host.
    /// </summary>
    private sealed record Rig(HeadlessHost Host, JournalRemoteConfig Config, HeadlessDevice Device, RecordingAnalytics Analytics) : IDisposable
    {
        public long Frame => Host.Clock.FrameCount;
        public void Dispose() => Host.Dispose();
    }

    private static Rig Create(string appVersion = "1.0.3", bool online = true)
    {
        // The configuration needs the host's clock and the host needs the configuration, so the
        // lambda captures this variable and reads it later. No configuration call may be
        // journalled before the host is assigned.
        HeadlessHost? host = null;
        var config = new JournalRemoteConfig(() => host!.Clock.FrameCount);
        var device = new HeadlessDevice
        {
            AppVersion = appVersion,
            PackageId = PackageId,
            InternetReachability = online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable,
        };
        var analytics = new RecordingAnalytics();
        // Collection is switched on by hand, since the tests read the user properties recorded
        // here.
        analytics.SetCollectionEnabled(true);
        host = ServiceHost.Create(new HeadlessOptions { RemoteConfig = config, Device = device, Analytics = analytics });
        host.Step();
        return new Rig(host, config, device, analytics);
    }

    // enable / newest: remote values (null = not set remotely); error: a fragment of the logged line.
    public static TheoryData<string?, string, string?, bool, string?> ForcedUpdateCases => new()
    {
        { "NO", "1.0.3", "1.0.4", false, null },
        { null, "1.0.3", "1.0.4", false, null },          // the default is "NO"
        { "YES", "1.0.3", "1.0.4", true, null },
        { "YES", "1.0.3", "1.0.3", false, null },
        { "YES", "1.0.3", "1.0.2", false, null },
        { "YES", "1.0.3", "1.1", true, null },
        { "YES", "1.2", "1.2.0", true, null },            // a missing build counts lower than any build
        { "YES", "1.2.0", "1.2", false, null },
        { "YES", "1.9.0", "1.10.0", true, null },         // numbers, not text
        { "no", "1.0.3", "1.0.4", true, null },           // only "NO" exactly switches the check off
        { "", "1.0.3", "1.0.4", true, null },
        { "YES", "1.0.3", "abc", false, "\"abc\"" },
        { "YES", "1.0.3", "1", false, "\"1\"" },
        { "YES", "1.0.3", null, false, "\"0\"" },         // nothing configured: the default "0" is no version
        { "YES", "1.0.3", "1.0.4.0.1", false, "\"1.0.4.0.1\"" },
        { "YES", "1.0.3", "1.-1.4", false, "\"1.-1.4\"" },
        { "YES", "1.0.3", "+1.0.4", false, "\"+1.0.4\"" },
        { "YES", "dev", "1.0.4", false, "\"dev\"" },
    };

    /// <summary>
    /// Runs one row of the table through the whole path from remote values to the prompt. A version
    /// that cannot be read must log exactly one error and never prompt; a readable one must log
    /// none. Where an update is forced, the test also confirms the dialog and checks what follows.
    /// </summary>
    [Theory]
    [MemberData(nameof(ForcedUpdateCases))]
    public void The_update_is_forced_only_for_an_older_app(string? enable, string appVersion, string? newest, bool forced, string? error)
    {
        using var rig = Create(appVersion);
        // A null leaves the key out altogether, so the manager's default applies. That differs
        // from an empty string, which is a remote value of its own and does not switch the check
        // off.
        if (enable != null) rig.Config.Remote["ForceUpdateEnableAndroid"] = enable;
        if (newest != null) rig.Config.Remote["NewestVersionAndroid"] = newest;
        rig.Config.Remote["ForceUpdateTitleAndroid"] = Title;
        rig.Config.Remote["ForceUpdateMessageAndroid"] = Message;
        var dialog = new RecordingDialog();
        rig.Host.Services.Dialog = dialog;
        using var log = Log.Capture();

        RemoteConfigManager.Instance.Init();
        rig.Host.Step(600); // well past the decision and several later activations

        if (error == null) Assert.Empty(log.Errors);
        else Assert.Contains(error, Assert.Single(log.Errors));
        if (!forced)
        {
            Assert.Empty(dialog.Shown);
            return;
        }
        var shown = Assert.Single(dialog.Shown);
        Assert.Equal((Title, Message), (shown.Title, shown.Message));
        // Showing the dialog alone must not open the store or quit. Both happen only when the
        // player confirms.
        Assert.Empty(rig.Device.OpenedUrls);
        Assert.False(rig.Device.QuitCalled);
        shown.OnConfirm();
        Assert.Equal(["market://details?id=" + PackageId], rig.Device.OpenedUrls);
        Assert.True(rig.Device.QuitCalled);
    }

    [Fact]
    public void Without_a_network_it_waits_then_fetches_activates_sets_the_segment_and_keeps_activating()
    {
        using var rig = Create(online: false);
        var start = rig.Frame;
        RemoteConfigManager.Instance.Init();
        rig.Host.Step(120);
        Assert.Equal(["SetDefaults@" + start], rig.Config.Journal);
        Assert.Empty(rig.Analytics.UserProperties);

        rig.Device.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        // Stepping stops as soon as the journal grows, so the frame read next is the frame of the
        // fetch, and the later times are counted from it.
        rig.Host.StepUntil(() => rig.Config.Journal.Count > 1, 3);
        var fetch = rig.Frame;
        Assert.Equal("Fetch@" + fetch, rig.Config.Journal[^1]);

        // 29 frames are one short of half a second; the 30th sets the segment. Checking both sides
        // pins the delay to the frame.
        rig.Host.Step(29);
        Assert.Empty(rig.Analytics.UserProperties);
        rig.Host.Step();
        Assert.Equal("Default", rig.Analytics.UserProperties["UserSegment"]);

        // Brings the total to 520 frames after the fetch. The activations fall at 15, 150, 330 and
        // 510, and the next would come at 690, so the journal holds exactly four.
        rig.Host.Step(520 - 30);
        // 0.25 s after the fetch; then 2 s after the segment (0.5 s after the fetch), then every 3 s.
        long[] activations = [fetch + 15, fetch + 30 + 120, fetch + 30 + 300, fetch + 30 + 480];
        Assert.Equal(["SetDefaults@" + start, "Fetch@" + fetch, .. activations.Select(f => "Activate@" + f)], rig.Config.Journal);
    }

    [Fact]
    public void Remote_texts_are_cut_to_their_bounds_and_lose_control_characters()
    {
        using var rig = Create();
        rig.Config.Remote["ForceUpdateEnableAndroid"] = "YES";
        rig.Config.Remote["NewestVersionAndroid"] = "9.0.0";
        // The bell character between "Update" and the space must vanish, which is why the title is
        // expected to start with "Update TTT".
        rig.Config.Remote["ForceUpdateTitleAndroid"] = "Update\u0007 " + new string('T', 5000);
        // The length is 18 characters of opening text, 100,000 letters and 2 for the emoji's
        // surrogate pair: 100,020, the number the log must name. The line break is a control
        // character too, but it has to survive in the message.
        rig.Config.Remote["ForceUpdateMessageAndroid"] = "Line one\nline two " + new string('M', 100_000) + "\uD83D\uDE00";
        rig.Config.Remote["UserSegmentName"] = new string('S', 10_000);
        var dialog = new RecordingDialog();
        rig.Host.Services.Dialog = dialog;
        using var log = Log.Capture();

        RemoteConfigManager.Instance.Init();
        rig.Host.Step(60);

        var shown = Assert.Single(dialog.Shown);
        Assert.Equal(RemoteConfigManager.MaxTitleLength, shown.Title.Length);
        Assert.StartsWith("Update TTT", shown.Title);
        Assert.Equal(RemoteConfigManager.MaxMessageLength, shown.Message.Length);
        Assert.StartsWith("Line one\nline two MMM", shown.Message);
        Assert.Equal(RemoteConfigManager.MaxValueLength, rig.Analytics.UserProperties["UserSegment"].Length);
        Assert.Contains(log.Errors, e => e.Contains("ForceUpdateMessageAndroid is 100020 characters long"));
    }

    [Fact]
    public void The_defaults_cover_every_key()
    {
        using var rig = Create();
        RemoteConfigManager.Instance.Init();
        // The dictionaries must match entry for entry, so a key added to or removed from the
        // manager's defaults has to be changed here as well.
        Assert.Equal(new Dictionary<string, object>
        {
            ["ForceUpdateEnable"] = "NO", ["ForceUpdateTitle"] = "", ["ForceUpdateMessage"] = "", ["NewestVersion"] = "0",
            ["ForceUpdateEnableAndroid"] = "NO", ["ForceUpdateTitleAndroid"] = "", ["ForceUpdateMessageAndroid"] = "",
            ["NewestVersionAndroid"] = "0", ["UserSegmentName"] = "Default",
        }, rig.Config.Defaults);
    }

    [Fact]
    public void A_remote_segment_is_passed_to_analytics()
    {
        using var rig = Create();
        rig.Config.Remote["UserSegmentName"] = "Weekend painters";
        RemoteConfigManager.Instance.Init();
        // The segment is set 30 frames after the fetch, and the fetch comes one frame after Init,
        // so 40 frames are enough.
        rig.Host.Step(40);
        Assert.Equal("Weekend painters", rig.Analytics.UserProperties["UserSegment"]);
    }

    [Fact]
    public void A_second_init_does_nothing()
    {
        using var rig = Create();
        var start = rig.Frame;
        RemoteConfigManager.Instance.Init();
        RemoteConfigManager.Instance.Init();
        rig.Host.Step(200);
        RemoteConfigManager.Instance.Init();
        rig.Host.Step(200);
        // With a network present the fetch follows in the first frame after Init.
        var fetch = start + 1;
        // The 400 frames end 399 after the fetch, before the activation due at 510. A repeated
        // Init that had any effect would add a second SetDefaults or Fetch, whether it came at
        // once or 200 frames later.
        Assert.Equal(["SetDefaults@" + start, "Fetch@" + fetch, "Activate@" + (fetch + 15), "Activate@" + (fetch + 150),
            "Activate@" + (fetch + 330)], rig.Config.Journal);
    }

    [Fact]
    public void The_prompt_waits_for_the_in_game_dialog_to_exist()
    {
        // At start-up the decision falls before the main scene (which brings the dialog) has loaded.
        using var rig = Create("1.0.3");
        rig.Config.Remote["ForceUpdateEnableAndroid"] = "YES";
        rig.Config.Remote["NewestVersionAndroid"] = "2.0";
        RemoteConfigManager.Instance.Init();
        // By now the decision has been made, but there is no dialog to show it in, so the prompt
        // has to be kept until one is assigned.
        rig.Host.Step(60);
        var dialog = new RecordingDialog();
        rig.Host.Services.Dialog = dialog;
        rig.Host.Step();
        Assert.Equal("Update", Assert.Single(dialog.Shown).ButtonLabel);
        // These frames include further activations, and the prompt must still not appear a second
        // time.
        rig.Host.Step(300);
        Assert.Single(dialog.Shown);
    }
}
