/*
 * Runs the photo converter's entry point inside the test process, with string writers standing in
 * for the console, and checks the exit code, the output and the error text. One test compares the
 * tool's JSON with the painting the game stores for the same picture, another boots the game on a
 * data folder the tool has written to, and the last one feeds in bad arguments and files. The
 * tests get their picture from Photo and call the tool through Run, each in a temporary folder of
 * its own.
 */
using Tessera.App.Content;
using Tessera.App.Import;
using Tessera.App.Shell;
using Tessera.Platform.Hosting;
using Tessera.Tests.Import;
using Tessera.Tests.Support;
using Tool = Tessera.PhotoConverter.Program;

namespace Tessera.Tests.Tools;

public class PhotoConverterToolTests
{
    private static string Photo(TempFolder folder, string name = "photo.png")
    {
        var picture = SyntheticImages.PhotoLike(150, seed: 11, noise: 20);
        var path = folder.File(name);
        File.WriteAllBytes(path, picture.EncodeToPng());
        picture.Release();
        return path;
    }

    private static (int code, string output, string error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = Tool.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Theory]
    [InlineData("40", "16")]
    [InlineData("96", "auto")]
    [InlineData("32", "24")]
    public void The_tool_makes_the_painting_the_game_makes_from_the_same_album_photo(string cells, string colors)
    {
        using var files = new TempFolder();
        var photo = Photo(files);
        var (code, json, error) = Run(photo, "--cells", cells, "--colors", colors, "--id", "0");
        Assert.True(code == 0, error);
        Assert.True(JsonForms.TryRead<PaintingItemData>(json, out var made, out var why), why);
        Assert.True(PaintingItemDataValidator.Validate(made, out var reason), reason);
        Assert.EndsWith("\n", json);

        // The same file now goes through the game's own import: the fake picker returns it, and
        // the slider and color picker get the values the tool got as arguments, with "auto" mapped
        // to PhotoPainting.Auto.
        using var rig = new PhotoRig();
        rig.Picker.NextPick = photo;
        rig.Camera.m_PhotoAlbumButton!.Click();
        rig.WaitForPicture();
        Assert.Equal(EGameState.VerifyImageStage, rig.Machine.CurrentState);
        rig.Verify.m_Slider!.Value = int.Parse(cells);
        rig.Verify.m_ColorCountPicker!.Pick(colors == "auto" ? PhotoPainting.Auto : int.Parse(colors));
        rig.Click(rig.Verify.m_UseButton);
        var stored = Assert.Single(DataManager.Instance.CustomPaintingItemDataList!);

        // Size, cells and color values are compared, but not the ID, so the 0 passed to the tool
        // need not match what the game assigned.
        Assert.Equal((stored.Width, stored.Height), (made!.Width, made.Height));
        Assert.Equal(stored.Matrix, made.Matrix);
        Assert.Equal(stored.Colors!.Select(c => c.Color), made.Colors!.Select(c => c.Color));
    }

    [Fact]
    public void Its_file_loads_in_the_game_with_the_given_ID_and_category()
    {
        using var data = new TempFolder();
        var photo = Photo(data, "cat.jpg.png");
        // The target lies in the custom painting folder under the path given to AppHost.Boot
        // below, so the tool has to finish before the game starts and loads it.
        var target = Path.Combine(data.Path, DataManager.CustomPaintingItemFolder, "5.json");
        var (code, output, error) = Run(photo, "--id", "5", "--category", "3", "--colors", "12", "--out", target, "--report");
        Assert.True(code == 0, error);
        Assert.Equal("", output);
        Assert.Matches(@"^cat\.jpg\.png: 64x64 cells, colors 12: \d+ colors used, mean dE2000 \d+\.\d\d, p95 \d+\.\d\d, 0 colors on 2 cells or fewer", error);

        using var host = AppHost.Boot(new HeadlessOptions { DataPath = data.Path });
        var loaded = Assert.Single(DataManager.Instance.CustomPaintingItemDataList!);
        Assert.Equal((5, 3, 64), (loaded.ID, loaded.Category, loaded.Width));
        // One entry is taken off before comparing with --colors 12, so the array itself may hold 3
        // to 13 entries.
        Assert.InRange(loaded.Colors!.Length - 1, 2, 12);
    }

    /// <summary>
    /// Code 2 goes with a rejected argument, code 1 with a file that cannot be read or written.
    /// NO-ID, PHOTO=... and OUT-IN-A-FILE are markers that the test body translates; they never
    /// reach the tool as written.
    /// </summary>
    [Theory]
    [InlineData(2, "--cells must be between 32 and 96, not 20", "--cells", "20")]
    [InlineData(2, "--colors must be auto or a whole number from 2 to 256, not 'many'", "--colors", "many")]
    [InlineData(2, "--colors must be auto or a whole number from 2 to 256, not '1'", "--colors", "1")]
    [InlineData(2, "--cells must be between 32 and 96, not 'abc'", "--cells", "abc")]
    [InlineData(2, "--id must not be negative, not -4", "--id", "-4")]
    [InlineData(2, "--id must not be negative, not 'x'", "--id", "x")]
    [InlineData(2, "--category must not be negative, not -1", "--category", "-1")]
    [InlineData(2, "--category must not be negative, not '2.5'", "--category", "2.5")]
    [InlineData(2, "'--size'", "--size", "3")]
    [InlineData(2, "--id", "NO-ID")]
    [InlineData(1, "No such file", "PHOTO=missing.png")]
    [InlineData(1, "is not a PNG or JPEG picture", "PHOTO=notes.txt")]
    [InlineData(1, "Cannot write", "--out", "OUT-IN-A-FILE")]
    public void Bad_arguments_and_files_get_a_message_and_a_failing_exit_code(int expected, string message, params string[] extra)
    {
        using var files = new TempFolder();
        var photo = Photo(files);
        File.WriteAllText(files.File("notes.txt"), "not a picture");
        var args = new List<string>();
        var named = extra.FirstOrDefault(a => a.StartsWith("PHOTO="));
        args.Add(named != null ? files.File(named["PHOTO=".Length..]) : photo);
        // A valid ID is added unless the case is about the ID, so that a missing --id does not
        // hide the error being tested.
        if (!extra.Contains("NO-ID") && !extra.Contains("--id")) args.AddRange(["--id", "1"]);
        // OUT-IN-A-FILE becomes a path beneath notes.txt, which is a plain file, so the output
        // cannot be created there.
        args.AddRange(extra.Where(a => a != "NO-ID" && !a.StartsWith("PHOTO="))
            .Select(a => a == "OUT-IN-A-FILE" ? Path.Combine(files.File("notes.txt"), "x.json") : a));

        var (code, output, error) = Run(args.ToArray());

        Assert.Equal(expected, code);
        Assert.Contains(message, error);
        Assert.DoesNotContain("   at ", error); // no stack trace
        Assert.Equal("", output);
    }
}
