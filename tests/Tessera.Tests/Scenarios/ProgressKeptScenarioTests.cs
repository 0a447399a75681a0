using Tessera.App.Coloring;
using Tessera.App.Content;
using Tessera.App.Library;
using Tessera.App.Services;
using Tessera.App.Shell;
using Tessera.Platform.Hosting;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Storage;
using Tessera.Tests.Support;

namespace Tessera.Tests.Scenarios;

/// <summary>
/// What the player sees change on the painting screen is what a restart shows: quick taps, tools, leaving, quitting.
/// Every case runs the whole game on a real data folder and boots it a second time on the same folder.
/// </summary>
public class ProgressKeptScenarioTests
{
    private const int Id = 900;

    /// <summary>A data folder holding one downloaded painting (new enough to be in the "New" row), and its store.</summary>
    private sealed class Folder : IDisposable
    {
        public readonly string Path = Directory.CreateTempSubdirectory("tessera-progress-").FullName;

        public Folder(int[] matrix, int width, int height)
        {
            var def = new PaintingItemData
            {
                ID = Id, Category = 1, Width = width, Height = height, CreatedDate = 1780315200 - 100,
                Colors =
                [
                    new NumberColor { ID = 0, Color = Color.Clear },
                    new NumberColor { ID = 1, Color = new Color(0.9f, 0.2f, 0.1f, 1) },
                    new NumberColor { ID = 2, Color = new Color(0.1f, 0.3f, 0.9f, 1) },
                ],
                Matrix = matrix,
            };
            var folder = Directory.CreateDirectory(System.IO.Path.Combine(Path, "DownloadPaintingItem")).FullName;
            File.WriteAllText(System.IO.Path.Combine(folder, Id + ".json"), JsonForms.ToJson(def) + "\n");
        }

        /// <summary>Boots the game on the folder; the host and the store end together.</summary>
        public Session Boot(RecordingAudio? audio = null) => new(this, audio ?? new RecordingAudio());

        /// <summary>The stored record of the painting, read from the folder's store as a fresh start would.</summary>
        public PaintingItemDataSave? Stored()
        {
            using var prefs = new SqliteKeyValueStore(Path);
            var json = prefs.GetString("DataSavePrefix" + Id, "");
            return json.Length == 0 ? null : JsonForms.Read<PaintingItemDataSave>(json, "test");
        }

        public void Dispose() => Directory.Delete(Path, true);
    }

    private sealed class Session : IDisposable
    {
        public readonly SqliteKeyValueStore Prefs;
        public readonly HeadlessHost Host;
        public readonly RecordingAudio Audio;

        public Session(Folder folder, RecordingAudio audio)
        {
            Audio = audio;
            Prefs = new SqliteKeyValueStore(folder.Path);
            Host = AppHost.Boot(new HeadlessOptions { DataPath = folder.Path, Prefs = Prefs, Audio = audio });
        }

        public PaintingState Screen => (PaintingState)GameState.Instance!.GetStateObject(EGameState.PaintingState)!;

        public PaintingItem Item => AppHost.Thumbnail(Id);

        public int Finished => Audio.Played.Count(p => p.Clip == "FinishAll");

        /// <summary>Opens the painting from the library (with a quick click when asked) and waits until it takes touches.</summary>
        public PaintingState Open(bool quickClick = false)
        {
            if (quickClick) Host.Click(Item.Node);
            else Host.Tap(Item.Node);
            var screen = Screen;
            Assert.True(Host.StepUntil(() => GameState.Instance!.CurrentState == EGameState.PaintingState && !screen.IsAnimating &&
                PopupManager.Instance is { IsShowingLoadingPanel: false } && screen._drawBgTexture != null, 300), "the painting did not open");
            Host.Step(2);
            return screen;
        }

        /// <summary>The reference point (top-left origin) of the centre of cell (x, y).</summary>
        public (float X, float Y) Cell(int x, int y)
        {
            var def = Item.PaintingItemData;
            var layer = Screen._bgImg!.Node.WorldRect;
            return (layer.X + (x + 0.5f) * layer.Width / def.Width + 360, 640 - (layer.Y + (y + 0.5f) * layer.Height / def.Height));
        }

        public void Select(int number) => GameManager.Instance.setCurrentColor(new MyColor(Item.ColorArray[number], number));

        public void Back()
        {
            Host.Key("Back"); // Escape in the window
            Host.Step();
            AppHost.Settle(Host);
            Assert.Equal(EGameState.MenuState, GameState.Instance!.CurrentState);
        }

        public void Dispose()
        {
            Host.Dispose();
            Prefs.Dispose();
        }
    }

    [Theory]
    [InlineData(false)] // a press in one frame, the release in the next
    [InlineData(true)]  // press and release in the same frame
    public void Four_quick_taps_finish_a_painting_and_a_restart_shows_it_done(bool sameFrame)
    {
        using var folder = new Folder([1, 1, 1, 1], 2, 2);
        using (var s = folder.Boot())
        {
            var screen = s.Open(sameFrame);
            foreach (var (x, y) in new[] { (0, 0), (1, 0), (0, 1), (1, 1) })
            {
                var p = s.Cell(x, y);
                if (sameFrame) s.Host.Click(p.X, p.Y);
                else s.Host.Tap(p.X, p.Y);
                s.Host.Step(2); // the next tap comes before this one's paint lands
            }
            s.Host.Step(8);
            Assert.True(screen._celebration!.IsShowing);
            Assert.Equal(EPaintingItemDataState.Done, folder.Stored()!.State); // stored before anything else happens
            s.Back();
        }

        var stored = folder.Stored()!;
        Assert.Equal(EPaintingItemDataState.Done, stored.State);
        Assert.Equal([1, 1, 1, 1], stored.Matrix!);
        Assert.Equal(4, stored.RecordList!.Count);
        using var again = folder.Boot();
        Assert.Equal(EPaintingItemDataState.Done, again.Item.PaintingItemDataSave.State);
        Assert.True(again.Item.m_DoneBadge!.ActiveSelf);
    }

    [Theory]
    [InlineData(ESpecialEffect.Pen)]
    [InlineData(ESpecialEffect.Eraser)]
    public void A_painting_finished_by_a_free_tool_is_done_stored_and_celebrated_once(ESpecialEffect tool)
    {
        using var folder = new Folder([1, 1, 1, 2], 2, 2);
        var audio = new RecordingAudio();
        using (var s = folder.Boot(audio))
        {
            var screen = s.Open();
            foreach (var (x, y) in new[] { (0, 0), (1, 0), (0, 1) })
            {
                var p = s.Cell(x, y);
                s.Host.Tap(p.X, p.Y);
                s.Host.Step(8);
            }
            Assert.Equal(0, s.Finished);
            s.Select(1); // finishing 1 selected 2; the Pen is to write a 1 over the 2
            screen.effectPicked(tool, true);
            var last = s.Cell(1, 1);
            s.Host.Tap(last.X, last.Y); // the Pen renumbers the cell to the selected 1; the Eraser blanks it
            s.Host.Step(8);

            Assert.Equal(1, s.Finished);
            Assert.True(screen._celebration!.IsShowing);
            Assert.Equal(EPaintingItemDataState.Done, folder.Stored()!.State);
            s.Back();
        }

        using var again = folder.Boot(audio);
        again.Open();
        again.Host.Step(30);
        Assert.Equal(1, again.Finished); // not celebrated a second time
        Assert.Equal(tool == ESpecialEffect.Pen ? 1 : 0, folder.Stored()!.DrawMatrix![3]);
    }

    [Fact]
    public void A_painting_complete_when_opened_is_marked_done_stored_and_celebrated_once()
    {
        using var folder = new Folder([1, 2, 2, 1], 2, 2);
        using (var prefs = new SqliteKeyValueStore(folder.Path))
        {
            prefs.SetString("DataSavePrefix" + Id, """{"ID":900,"State":1,"Matrix":[1,2,2,1],"DrawMatrix":[1,2,2,1],"RecordList":[]}""");
            prefs.Save();
        }
        var audio = new RecordingAudio();
        using (var s = folder.Boot(audio))
        {
            var screen = s.Open();
            s.Host.Step(10);
            Assert.Equal(1, s.Finished);
            Assert.True(screen._celebration!.IsShowing);
            Assert.Equal(EPaintingItemDataState.Done, folder.Stored()!.State);
            s.Back();
            s.Open();
            s.Host.Step(10);
            Assert.Equal(1, s.Finished);
        }
    }

    [Fact]
    public void A_wrongly_painted_cell_looks_the_same_after_reopening_and_after_a_restart()
    {
        using var folder = new Folder([1, 1, 1, 2], 2, 2);
        (Color Paint, Color Under) seen;
        using (var s = folder.Boot())
        {
            var screen = s.Open();
            s.Select(2);
            var p = s.Cell(0, 0);
            s.Host.Tap(p.X, p.Y);
            s.Host.Step(8);
            seen = Look(s, screen);
            Assert.Equal(0.5f, seen.Paint.a, 2);
            s.Back();
            Assert.Equal(seen, Look(s, s.Open()));
            s.Back();
        }
        using var again = folder.Boot();
        Assert.Equal(seen, Look(again, again.Open()));

        // The paint layer over the preview, the preview being the thumbnail's image.
        static (Color, Color) Look(Session s, PaintingState screen) =>
            (screen._drawBgTexture!.GetPixel(0, 0), s.Item.CurrentTexture!.GetPixel(0, 0));
    }

    [Fact]
    public void A_cell_painted_while_the_finger_is_still_down_is_stored_when_the_game_is_ended()
    {
        using var folder = new Folder([1, 1, 1, 1], 2, 2);
        using (var s = folder.Boot())
        {
            s.Open();
            var p = s.Cell(1, 1);
            s.Host.Press(p.X, p.Y);
            s.Host.Step(10);
            Assert.Equal(1, s.Item.PaintingItemDataSave.Matrix![3]);
            Assert.Null(folder.Stored()); // the touch has not ended: nothing written yet
            s.Host.Runtime.AnnounceQuit(); // the window closes, or SIGTERM
        }
        Assert.Equal([0, 0, 0, 1], folder.Stored()!.Matrix!);
    }

    [Fact]
    public void The_credit_survives_a_visit_to_the_share_screen_but_not_the_way_back_to_the_library()
    {
        using var folder = new Folder([1, 1, 1, 1], 2, 2);
        using var s = folder.Boot();
        s.Open();
        var p = s.Cell(0, 0);
        s.Host.Tap(p.X, p.Y);
        s.Host.Step(8);
        Assert.Equal(1, GameManager.Instance.credit);

        s.Screen.OnShareButtonClick();
        AppHost.Settle(s.Host);
        Assert.Equal(EGameState.ShareState, GameState.Instance!.CurrentState);
        s.Host.Key("Back"); // Escape in the window
        s.Host.Step();
        Assert.True(s.Host.StepUntil(() => GameState.Instance.CurrentState == EGameState.PaintingState && s.Screen.IsBuilt && !s.Screen.IsAnimating &&
            PopupManager.Instance is { IsShowingLoadingPanel: false }, 300));
        Assert.Equal(1, GameManager.Instance.credit);
        Assert.Contains("1", AppHost.VisibleTexts(s.Host));

        s.Back();
        Assert.Equal(0, GameManager.Instance.credit);
    }
}
