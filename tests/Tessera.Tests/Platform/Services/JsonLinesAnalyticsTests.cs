/*
 * Checks the analytics writer by reading back the file it appends to in a temporary folder. A
 * ManualClock fixes the time stamps, and collection has to be switched on before anything is
 * written.
 */
using System.Text.Json;
using Tessera.Platform.Logging;
using Tessera.Platform.Services;
using Tessera.Platform.Timing;

namespace Tessera.Tests.Platform.Services;

public class JsonLinesAnalyticsTests
{
    [Fact]
    public void Events_and_user_properties_are_written_as_lines_only_while_collection_is_on()
    {
        using var dir = new TempFolder();
        var clock = new ManualClock(utcStart: new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc));
        var analytics = new JsonLinesAnalytics(dir.Path, clock);

        analytics.LogEvent("GameState", "SplashState", 1);
        analytics.SetCollectionEnabled(true);
        analytics.LogEvent("GameState", "MenuState", 1);
        // Moves the wall clock on by a quarter second, so the second line shows a fractional time
        // stamp while the first, on a whole second, has no decimals.
        clock.WallOffset = TimeSpan.FromSeconds(0.25);
        analytics.SetUserProperty("UserSegment", "Default");
        analytics.SetCollectionEnabled(false);
        analytics.LogEvent("UserAction", "ShareNative", 1);

        // Compares whole lines, so field order and number format count too. The events logged
        // before switching on and after switching off must leave no trace, not even later.
        Assert.Equal(
            [
                """{"time":1780315200,"event":"GameState","parameter":"MenuState","value":1}""",
                """{"time":1780315200.25,"userProperty":"UserSegment","value":"Default"}""",
            ],
            File.ReadAllLines(analytics.FilePath));
    }

    [Fact]
    public void Awkward_names_stay_one_valid_json_line()
    {
        using var dir = new TempFolder();
        var analytics = new JsonLinesAnalytics(dir.Path, new ManualClock());
        analytics.SetCollectionEnabled(true);
        const string name = "quote \" backslash \\ line\nend ü";

        analytics.LogEvent("PaintingItem", name, 1);

        // The name contains a line break; a single line in the file proves it was escaped, and
        // parsing it back proves that nothing was lost.
        var line = Assert.Single(File.ReadAllLines(analytics.FilePath));
        using var document = JsonDocument.Parse(line);
        Assert.Equal(name, document.RootElement.GetProperty("parameter").GetString());
    }

    [Fact]
    public void A_write_failure_is_logged_not_thrown()
    {
        using var dir = new TempFolder();
        // A file where the data folder should be makes every append fail.
        var blocked = dir.File("not-a-folder");
        File.WriteAllText(blocked, "");
        var analytics = new JsonLinesAnalytics(blocked, new ManualClock());
        analytics.SetCollectionEnabled(true);
        // Capturing starts after construction and switching on, so the one expected error belongs
        // to LogEvent alone.
        using var log = Log.Capture();

        analytics.LogEvent("GameState", "MenuState", 1);

        Assert.Single(log.Errors);
    }
}
