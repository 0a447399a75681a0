/*
 * Drives SystemDevice with delegates in place of the process launcher and the host's quit, so the
 * tests start no program and end none. A URL either reaches the launcher as one start request or
 * is dropped with one error line. The second test reads back the version and the default package
 * id.
 */
using System.Diagnostics;
using Tessera.Platform.Logging;
using Tessera.Platform.Services;

namespace Tessera.Tests.Platform.Services;

public class SystemDeviceTests
{
    [Theory]
    [InlineData("market://details?id=com.tessera.game", true, "market://details?id=com.tessera.game")]
    [InlineData("https://example.org/a b?q=1;rm -rf ~", true, "https://example.org/a%20b?q=1;rm%20-rf%20~")]
    [InlineData("file:///tmp/ScreenShot.png", true, "file:///tmp/ScreenShot.png")]
    [InlineData("javascript:alert(1)", false, "")]
    [InlineData("-h", false, "")]
    [InlineData("ssh://host", false, "")]
    public void Only_known_schemes_are_opened_and_the_address_is_one_argument(string url, bool opened, string handed)
    {
        var launched = new List<ProcessStartInfo>();
        var device = new SystemDevice(() => { }, SystemDevice.DefaultPackageId, typeof(SystemDevice).Assembly, start =>
        {
            launched.Add(start);
            return true;
        });
        using var log = Log.Capture();

        device.OpenUrl(url);

        Assert.Equal(opened ? 1 : 0, launched.Count);
        Assert.Equal(opened ? 0 : 1, log.Errors.Count);
        // On Windows only the counts above are checked. Elsewhere the address must be the sole
        // argument with the shell off, so ";rm -rf ~" stays part of the address: its spaces become
        // %20 and its semicolon is kept.
        if (opened && !OperatingSystem.IsWindows())
        {
            Assert.False(launched[0].UseShellExecute);
            Assert.Equal(handed, Assert.Single(launched[0].ArgumentList));
        }
    }

    [Fact]
    public void The_version_is_the_informational_one_and_quit_goes_to_the_host()
    {
        var quits = 0;
        var device = new SystemDevice(() => quits++, versionSource: typeof(SystemDevice).Assembly);

        device.Quit();

        Assert.Equal("1.0.0", device.AppVersion);
        Assert.Equal("com.tessera.game", device.PackageId);
        Assert.Equal(1, quits);
    }
}
