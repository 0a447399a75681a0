/*
 * Exercises how the desktop share sheet names its copies: by the clock, with a number when the
 * name is taken, and with the picture's name for the time-lapse that follows it. Clock and target
 * folder are passed as delegates over local variables, so a test moves time or breaks the folder
 * by a plain assignment between shares. Results are read from the Shared and Failed events and
 * from temporary folders.
 */
using Tessera.Desktop;

namespace Tessera.Tests.Share;

public sealed class DesktopShareSheetTests
{
    [Fact]
    public void A_time_lapse_that_follows_its_picture_gets_the_picture_s_name_however_late_it_comes()
    {
        using var source = new TempFolder();
        using var pictures = new TempFolder();
        var clock = new DateTime(2026, 12, 23, 22, 50, 0);
        var sheet = new DesktopShareSheet(() => clock, () => pictures.Path);
        var shared = new List<string>();
        sheet.Shared += shared.Add;
        string Share(string name)
        {
            // The content is the file's own name, so a copy can be traced back to its source.
            File.WriteAllText(source.File(name), name);
            sheet.Share("", source.File(name), "", "", "", true);
            return Path.GetFileName(shared[^1]);
        }

        Assert.Equal("Tessera-20261223-225000.png", Share("ScreenShot.png"));
        clock = clock.AddSeconds(3); // the animation took its time
        Assert.Equal("Tessera-20261223-225000.gif", Share("TimeLapse.gif"));
        // The next share in the same second gets names of its own, the pair again together.
        clock = clock.AddSeconds(-3);
        Assert.Equal("Tessera-20261223-225000-2.png", Share("ScreenShot.png"));
        Assert.Equal("Tessera-20261223-225000-2.gif", Share("TimeLapse.gif"));
        // A picture after a picture (its time-lapse never came) is a share of its own.
        clock = clock.AddMinutes(1);
        Assert.Equal("Tessera-20261223-225100.png", Share("ScreenShot.png"));
        clock = clock.AddMinutes(1);
        Assert.Equal("Tessera-20261223-225200.png", Share("ScreenShot.png"));
        Assert.Equal("ScreenShot.png", File.ReadAllText(Path.Combine(pictures.Path, "Tessera-20261223-225200.png")));
        // Two pairs and two lone pictures make six files, so no share overwrote an earlier one.
        Assert.Equal(6, Directory.GetFiles(pictures.Path).Length);
    }

    [Fact]
    public void A_file_shared_after_a_failed_copy_takes_a_name_of_its_own()
    {
        using var source = new TempFolder();
        using var pictures = new TempFolder();
        var clock = new DateTime(2026, 12, 23, 22, 50, 0);
        var folder = pictures.Path;
        var sheet = new DesktopShareSheet(() => clock, () => folder);
        var shared = new List<string>();
        var failed = new List<string>();
        sheet.Shared += shared.Add;
        sheet.Failed += failed.Add;
        File.WriteAllText(source.File("ScreenShot.png"), "png");
        File.WriteAllText(source.File("TimeLapse.gif"), "gif");

        sheet.Share("", source.File("ScreenShot.png"), "", "", "", true);
        folder = source.File("ScreenShot.png"); // a file where the folder should be: the copy fails
        sheet.Share("", source.File("ScreenShot.png"), "", "", "", true);
        Assert.Single(failed);
        folder = pictures.Path;
        // Moves the clock so that the name of the next file shows where it came from: 225000 from
        // the earlier picture, 225100 from the clock.
        clock = clock.AddMinutes(1);
        sheet.Share("", source.File("TimeLapse.gif"), "", "", "", true);

        // The failed picture ended the first one's claim, so the time-lapse is named by the clock
        // and not paired with a picture it does not belong to.
        Assert.Equal(["Tessera-20261223-225000.png", "Tessera-20261223-225100.gif"], shared.Select(Path.GetFileName));
    }
}
