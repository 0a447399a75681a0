/*
 * Checks that the desktop entry, its icons and the metainfo agree with each other and with the
 * version of the program. The files are read straight from the packaging folder, so the tests need
 * a checkout of the repository.
 */
using System.Xml.Linq;
using Tessera.Platform.Hosting;
using Tessera.Tests.Support;

namespace Tessera.Tests.Hosting;

public class PackagingTests
{
    private static readonly string Packaging = Path.Combine(RepoRoot.Path, "packaging");

    /// <summary>
    /// Group headers have no '=' and drop out. The cut is at the first '=', so a value may contain
    /// more of them, but ToDictionary throws on a repeated key, even one from another group.
    /// </summary>
    private static Dictionary<string, string> DesktopEntry() =>
        File.ReadAllLines(Path.Combine(Packaging, "org.tessera.Tessera.desktop"))
            .Where(l => l.Contains('=') && !l.StartsWith('#'))
            .ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);

    [Fact]
    public void The_desktop_entry_names_the_window_class_the_icon_and_the_installed_command()
    {
        var entry = DesktopEntry();
        // GLFW gives the window the class of its title, which the game sets to "Tessera".
        Assert.Equal("Tessera", entry["StartupWMClass"]);
        Assert.Equal("tessera", entry["Exec"]);
        foreach (var size in new[] { 16, 24, 32, 48, 64, 128, 256, 512 })
            Assert.True(File.Exists(Path.Combine(Packaging, "icons", "hicolor", $"{size}x{size}", "apps", entry["Icon"] + ".png")), $"no {size}px icon");
    }

    [Fact]
    public void The_metainfo_describes_this_version_and_launches_the_desktop_entry()
    {
        var meta = XDocument.Load(Path.Combine(Packaging, "org.tessera.Tessera.metainfo.xml")).Root!;

        // First takes the topmost release, so a new version needs its entry above the older ones.
        Assert.Equal(AppVersion.Text, meta.Element("releases")!.Elements("release").First().Attribute("version")!.Value);
        Assert.Equal("org.tessera.Tessera.desktop", meta.Element("launchable")!.Value);
        Assert.Equal(DesktopEntry()["Icon"], meta.Element("id")!.Value);
    }
}
