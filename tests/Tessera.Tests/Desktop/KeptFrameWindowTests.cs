using System.Text.RegularExpressions;
using Tessera.Desktop;
using Tessera.Platform.Imaging;

namespace Tessera.Tests.Desktop;

/// <summary>
/// The real window under a virtual X display: the same script played with kept frames and with every frame drawn
/// straight must leave the same pictures, pixel for pixel: the library, an opened painting, painting by dragging,
/// zooming by the wheel (frames drawn straight), holding still (frames from the kept picture) and painting again
/// while zoomed (frames drawn again where they changed).
/// </summary>
public class KeptFrameWindowTests
{
    private static readonly string[] Shots = ["library", "opened", "painted", "zooming", "zoomed", "zoomed-painted", "settled"];

    // The library's title steps through its colours every 0.35 s of the game's clock, which two runs reach a few
    // frames apart: its box (top-left origin, in the 540 x 960 window) is left out of the library's comparison.
    private static readonly (int Left, int Top, int Right, int Bottom) Title = (300, 15, 460, 75);

    private static string Script(string folder) =>
        string.Join('\n',
            // Past the start-up's fades, which run on real time: under load frame 90 can still be inside one.
            "wait 300",
            $"shot {folder}/library.png",
            // The first painting under "New".
            "tap 140 337",
            "wait 150",
            $"shot {folder}/opened.png",
            "move 100 500",
            "press 100 500",
            "wait 10",
            "move 620 520 12",
            "move 100 560 12",
            "release 100 560",
            // Long enough for what a stroke sets moving (counters, the ink) to come to rest.
            "wait 45",
            $"shot {folder}/painted.png",
            string.Join('\n', Enumerable.Repeat("wheel 360 550 -1\nwait 1", 9)),
            "wheel 360 550 -1",
            $"shot {folder}/zooming.png",
            "wait 40",
            $"shot {folder}/zoomed.png",
            "tap 360 520",
            "wait 2",
            "tap 330 560",
            "wait 20",
            $"shot {folder}/zoomed-painted.png",
            // Out again: (a drag would pan, but how far a pan glides depends on real time, not frames).
            string.Join('\n', Enumerable.Repeat("wheel 360 550 1\nwait 1", 6)),
            "wait 40",
            $"shot {folder}/settled.png",
            "");

    private sealed record Run(string Output, string Folder);

    private static Run Play(TempFolder temp, string name, bool keep)
    {
        var folder = temp.File(name);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "script.txt"), Script(folder));
        var start = GameProcess.InWindow("--data-dir", Path.Combine(folder, "data"), "--script", Path.Combine(folder, "script.txt"));
        start.Environment[FrameKeeper.SwitchVariable] = keep ? "1" : "0";
        start.Environment["XDG_STATE_HOME"] = Path.Combine(folder, "state");
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(folder, "cache");
        var (exitCode, output, errors) = GameProcess.Run(start, TimeSpan.FromSeconds(180));
        Assert.True(exitCode == 0, $"exit code {exitCode}: {errors}");
        return new Run(output + errors, folder);
    }

    private static int Frames(string output, string way)
    {
        var match = Regex.Match(output, @"Frames: (\d+) kept, (\d+) redrawn where changed, (\d+) drawn whole into the kept picture, (\d+) drawn straight");
        Assert.True(match.Success, "no frame summary in the output");
        return int.Parse(match.Groups[way switch { "kept" => 1, "redrawn" => 2, "whole" => 3, _ => 4 }].Value);
    }

    [SkippableFact]
    public void Kept_frames_show_exactly_what_drawing_every_frame_shows()
    {
        Skip.IfNot(OperatingSystem.IsLinux());
        Skip.If(!GameProcess.OnPath("xvfb-run"), "xvfb-run is not installed");
        using var temp = new TempFolder();

        var kept = Play(temp, "kept", keep: true);
        var straight = Play(temp, "straight", keep: false);

        // Both runs went the ways they should: the kept one used its picture every way there is.
        Assert.True(Frames(kept.Output, "kept") > 100);
        Assert.True(Frames(kept.Output, "redrawn") > 5);
        Assert.True(Frames(kept.Output, "whole") > 1);
        Assert.True(Frames(kept.Output, "straight") > 1);
        Assert.Equal(0, Frames(straight.Output, "kept") + Frames(straight.Output, "redrawn") + Frames(straight.Output, "whole"));
        foreach (var shot in Shots)
        {
            var a = Load(Path.Combine(kept.Folder, shot + ".png"));
            var b = Load(Path.Combine(straight.Folder, shot + ".png"));
            Assert.Equal((b.Width, b.Height), (a.Width, a.Height));
            var pa = a.Pixels;
            var pb = b.Pixels;
            var differing = 0;
            var first = -1;
            for (var i = 0; i < pa.Length; i += 4)
            {
                if (pa[i] == pb[i] && pa[i + 1] == pb[i + 1] && pa[i + 2] == pb[i + 2]) continue;
                int x = i / 4 % a.Width, y = a.Height - 1 - i / 4 / a.Width;
                if (shot == "library" && x >= Title.Left && x < Title.Right && y >= Title.Top && y < Title.Bottom) continue;
                differing++;
                if (first < 0) first = i / 4;
            }
            Assert.True(differing == 0, $"{shot}: {differing} pixels differ, the first at ({first % a.Width}, {a.Height - 1 - first / a.Width}) from the top-left");
        }
        // The painting changed between the shots, so the comparison saw the kept picture follow it.
        Assert.False(Load(Path.Combine(kept.Folder, "opened.png")).Pixels.SequenceEqual(Load(Path.Combine(kept.Folder, "painted.png")).Pixels));
        Assert.False(Load(Path.Combine(kept.Folder, "zoomed.png")).Pixels.SequenceEqual(Load(Path.Combine(kept.Folder, "zoomed-painted.png")).Pixels));
    }

    private static Texture2D Load(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot {path}");
        var texture = new Texture2D(1, 1);
        Assert.True(texture.LoadImage(File.ReadAllBytes(path)), $"{path} does not decode");
        return texture;
    }
}
