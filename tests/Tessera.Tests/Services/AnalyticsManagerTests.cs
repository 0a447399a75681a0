/*
 * Checks what the analytics manager sends by putting a recording service behind it and comparing
 * the full list of events. One test runs a table of log calls and expects a single event with one
 * parameter and the value 1. The other follows the collection switch: nothing is recorded before
 * Init, and a later Init leaves the switch as it is.
 */
using System.Globalization;
using Tessera.App.Services;
using Tessera.App.Shell;
using Tessera.Platform.Hosting;

namespace Tessera.Tests.Services;

public class AnalyticsManagerTests
{
    /// <summary>
    /// Each row holds a call, the event name and the parameter expected. A custom painting reports
    /// "Custom" and drops its id, so 17 appears nowhere, while other paintings report the id as
    /// text.
    /// </summary>
    public static TheoryData<Action<AnalyticsManager>, string, string> Events => new()
    {
        { m => m.LogState(EGameState.VerifyImageStage), "GameState", "VerifyImageStage" },
        { m => m.LogState(EGameState.MenuState), "GameState", "MenuState" },
        { m => m.LogPaintingItem(true, 17), "PaintingItem", "Custom" },
        { m => m.LogPaintingItem(false, 1042), "PaintingItem", "1042" },
        { m => m.LogPaintingItem(false, -5), "PaintingItem", "-5" },
        { m => m.LogSpecialEffect(ESpecialEffect.Bomb), "SpecialEffect", "Bomb" },
        { m => m.LogAction(EActionType.PaintFirstPixel), "UserAction", "PaintFirstPixel" },
        { m => m.LogAction(EActionType.DeleteCustomPaintingItem), "UserAction", "DeleteCustomPaintingItem" },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Every_event_has_one_parameter_with_the_value_one(Action<AnalyticsManager> log, string name, string parameter)
    {
        var analytics = new RecordingAnalytics();
        using var host = ServiceHost.Create(new HeadlessOptions { Analytics = analytics });
        // Without Init nothing would be recorded, as the collection test below shows.
        AnalyticsManager.Instance.Init();
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // A culture whose minus sign is not "-" must not change what is reported.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("sv-SE");
            log(AnalyticsManager.Instance);
        }
        finally
        {
            // The culture is put back even if the call throws, so that it cannot leak into
            // whatever runs next on this thread.
            CultureInfo.CurrentCulture = culture;
        }
        Assert.Equal([(name, parameter, 1)], analytics.Events);
    }

    [Fact]
    public void Collection_is_off_until_init_and_a_second_init_does_not_switch_it_again()
    {
        var analytics = new RecordingAnalytics();
        using var host = ServiceHost.Create(new HeadlessOptions { Analytics = analytics });
        var manager = AnalyticsManager.Instance;
        manager.LogState(EGameState.MenuState);
        Assert.Empty(analytics.Events);

        manager.Init();
        manager.LogState(EGameState.MenuState);
        analytics.SetCollectionEnabled(false); // e.g. the user opted out
        manager.Init();
        manager.LogState(EGameState.CategoryState);
        // The missing CategoryState is the proof: had the second Init switched collection on
        // again, that event would be listed too.
        Assert.Equal([("GameState", "MenuState", 1)], analytics.Events);
    }
}
