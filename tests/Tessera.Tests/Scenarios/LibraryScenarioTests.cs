/*
 * Plays the library and the screens reached from it as a player would: tabs, categories, the
 * artwork list, photo paintings, the back key, the sound switch and start-up. Each test boots a
 * headless host, with prepared preferences or data files where it needs them, then taps nodes or
 * sends keys, lets the screens settle and reads the outcome from the game's shared instances.
 * Those instances exist only once a host has booted, and anything that start-up should find has to
 * be stored before that.
 */
using Tessera.App.Content;
using Tessera.App.Library;
using Tessera.App.Shell;
using Tessera.Platform.Hosting;
using Tessera.Platform.Logging;
using Tessera.Platform.Storage;
using Tessera.Platform.UI;
using Tessera.Tests.Support;

namespace Tessera.Tests.Scenarios;

public class LibraryScenarioTests
{
    /// <summary>
    /// Looked up at each use, so it gives the menu of the game running now, not one kept from an
    /// earlier boot.
    /// </summary>
    private static MainMenuState Library => (MainMenuState)GameState.Instance!.GetStateObject(EGameState.MenuState)!;

    /// <summary>
    /// Single throws unless exactly one tab bar exists, so a missing or doubled bar fails the test
    /// at once.
    /// </summary>
    private static Hud TabBar(HeadlessHost host) => host.Runtime.FindObjectsOfType<Hud>().Single();

    [Fact]
    public void Every_category_with_paintings_has_a_row_in_name_order_with_sorted_thumbnails()
    {
        using var host = AppHost.Boot();
        var rows = Library.m_Grid!.Children.Select(c => c.Name).ToArray();
        Assert.Equal(["0:Nature", "1:Game", "2:Animals", "3:Fashion", "4:Fun"], rows);
        foreach (var row in Library.CategoryItemList)
        {
            var names = row.m_Grid!.Children.Select(c => c.Name).ToArray();
            // The names are painting IDs compared as text by character code, so "10" comes before
            // "9".
            Assert.Equal(names.OrderBy(n => n, StringComparer.Ordinal), names);
            Assert.Equal(row.PaintingItemDataList!.Count, names.Length);
            // Only the pixel count is compared: a 24 by 32 painting needs a picture of 768 pixels.
            Assert.All(row.PaintingItemList, p => Assert.Equal(p.PaintingItemData.Width * p.PaintingItemData.Height, p.CurrentTexture!.Width * p.CurrentTexture.Height));
        }
        // The rows together hold as many thumbnails as there are paintings, so none is lost
        // between categories.
        Assert.Equal(DataManager.Instance.PaintingItemDataList!.Count, Library.CategoryItemList.Sum(r => r.PaintingItemList.Count));
    }

    [Fact]
    public void See_all_opens_the_category_and_back_returns_the_same_thumbnails_in_the_same_order()
    {
        using var host = AppHost.Boot();
        var row = Library.CategoryItemList.First(r => r.NumberCategory!.Name == "Nature");
        // The nodes are copied to an array now, because opening the category moves them out of
        // this live list.
        var before = row.m_Grid!.Children.ToArray();
        host.Tap(row.m_SeeAllButton!.Node);
        AppHost.Settle(host);
        Assert.Equal(EGameState.CategoryState, GameState.Instance!.CurrentState);
        var category = (CategoryState)GameState.Instance.GetStateObject(EGameState.CategoryState)!;
        Assert.Equal(before.Select(n => n.Name), category.m_Grid!.Children.Select(n => n.Name));
        // The row is empty while the category is open: its thumbnails were moved there, not
        // duplicated.
        Assert.Empty(row.m_Grid.Children);
        Assert.Equal("NATURE", TabBar(host).m_LibraryText!.Text);
        Assert.Contains("NATURE", AppHost.VisibleTexts(host));

        host.Tap(category.m_BackButton!.Node);
        AppHost.Settle(host);
        Assert.Equal(EGameState.MenuState, GameState.Instance.CurrentState);
        // The nodes themselves are compared here, not their names, so thumbnails built anew would
        // fail.
        Assert.Equal(before, row.m_Grid.Children);
        Assert.Equal("LIBRARY", TabBar(host).m_LibraryText!.Text);
    }

    [Fact]
    public void The_tabs_switch_root_screens_and_the_library_tab_unwinds_the_stack()
    {
        using var host = AppHost.Boot();
        var hud = TabBar(host);
        var gs = GameState.Instance!;
        host.Tap(hud.m_MyArtworkButton!.Node);
        host.Tap(hud.m_ImportButton!.Node);
        host.Tap(hud.m_MyArtworkButton.Node);
        AppHost.Settle(host);
        // The stack reads from the top down. Each tap on another tab pushed a screen, even one
        // already further down, so MyArtworkState stands in it twice.
        Assert.Equal([EGameState.MyArtworkState, EGameState.ImportState, EGameState.MyArtworkState, EGameState.MenuState], gs.Stack);
        Assert.Equal(hud.m_HighlightColor, hud.m_MyArtworkBgImage!.Color);
        Assert.Equal(hud.m_NormalColor, hud.m_LibraryBgImage!.Color);
        host.Tap(hud.m_MyArtworkButton.Node); // already there: only the click
        Assert.Equal(4, gs.Stack.Count);
        host.Tap(hud.m_LibraryButton!.Node);
        AppHost.Settle(host);
        // The library tab drops all three screens above the menu instead of pushing a second menu.
        Assert.Equal([EGameState.MenuState], gs.Stack);
        Assert.Equal(hud.m_HighlightColor, hud.m_LibraryBgImage.Color);
    }

    [Fact]
    public void The_lit_tab_is_always_the_screen_shown_however_the_player_got_there()
    {
        using var host = AppHost.Boot();
        var hud = TabBar(host);
        host.Step(2);
        // Collects every tab whose background has the highlight color and compares the whole list,
        // so no lit tab or two lit tabs fail as well as a wrong one.
        void Lit(string tab)
        {
            AppHost.Settle(host);
            var lit = new[] { ("Library", hud.m_LibraryBgImage!), ("MyArtwork", hud.m_MyArtworkBgImage!), ("Import", hud.m_ImportBgImage!) }
                .Where(t => t.Item2.Color == hud.m_HighlightColor).Select(t => t.Item1);
            Assert.Equal([tab], lit);
        }

        Lit("Library");
        host.Tap(hud.m_ImportButton!.Node);
        Lit("Import");
        host.Key("Back"); // Escape from Import
        host.Step();
        Lit("Library");
        host.Tap(hud.m_LibraryButton!.Node); // already there: stays right
        Lit("Library");
        host.Tap(hud.m_MyArtworkButton!.Node);
        Lit("MyArtwork");
        // Import now lies over My artwork, so the next two Back keys must light My artwork first
        // and then Library.
        host.Tap(hud.m_ImportButton.Node);
        Lit("Import");
        host.Key("Back");
        host.Step();
        Lit("MyArtwork");
        host.Key("Back");
        host.Step();
        Lit("Library");
        // A category has no tab of its own; it counts as part of the library.
        host.Tap(Library.CategoryItemList[0].m_SeeAllButton!.Node);
        Lit("Library");
    }

    [Fact]
    public void The_tab_bar_fades_out_on_the_painting_screen_and_back_in_on_return()
    {
        using var host = AppHost.Boot();
        var popups = PopupManager.Instance!;
        var hud = popups.m_HudGroup!;
        var thumb = Library.CategoryItemList[0].PaintingItemList[0];
        host.Tap(thumb.Node);
        host.StepUntil(() => GameState.Instance!.CurrentState == EGameState.PaintingState, 5);
        Assert.Same(thumb, DataManager.Instance.CurrentPaintingItem);
        // Two frames into the fade the bar is still partly visible but must already let touches
        // through.
        host.Step(2);
        Assert.False(hud.BlocksRaycasts);
        Assert.InRange(hud.Alpha, 0.01f, 0.99f);
        // With 18 frames gone the fade is over, and the bar's node is switched off, not just
        // transparent.
        host.Step(16);
        Assert.False(hud.Node.ActiveSelf);

        GameState.Instance!.PopState();
        // On the way back the node is active again from the start of the fade; full alpha and
        // interaction are checked after 18 frames.
        host.Step(2);
        Assert.True(hud.Node.ActiveSelf);
        host.Step(16);
        Assert.Equal(1, hud.Alpha, 3);
        Assert.True(hud.Interactable);
    }

    [Fact]
    public void My_artwork_lists_started_paintings_in_row_order_and_gives_them_back()
    {
        var prefs = new MemoryKeyValueStore();
        // Two started paintings of the second row and one of the first, saved in a mixed order.
        foreach (var id in new[] { 105, 3, 100 }) prefs.SetString("DataSavePrefix" + id, StartedRecord(id));
        // The records are in the preferences before the boot, so the game finds the three
        // paintings as already started.
        using var host = AppHost.Boot(new HeadlessOptions { Prefs = prefs });
        var hud = TabBar(host);
        host.Tap(hud.m_MyArtworkButton!.Node);
        AppHost.Settle(host);
        var screen = (MyArtworkState)GameState.Instance!.GetStateObject(EGameState.MyArtworkState)!;
        // Sorting the names as text would give 100, 105, 3, and the saving order was 105, 3, 100,
        // so only the order of the rows explains this list.
        Assert.Equal(["3", "100", "105"], screen.PaintingItems.Select(p => p.Node.Name));
        Assert.Equal(["3", "100", "105"], screen.m_Grid!.Children.Select(n => n.Name));

        host.Tap(hud.m_LibraryButton!.Node);
        AppHost.Settle(host);
        var gameRow = Library.CategoryItemList.First(r => r.NumberCategory!.ID == 1);
        // The borrowed thumbnails stand at the end of their row again, and the equal count below
        // shows that none is missing or doubled.
        Assert.Equal(["100", "105"], gameRow.m_Grid!.Children.TakeLast(2).Select(n => n.Name));
        Assert.Equal(gameRow.PaintingItemList.Count, gameRow.m_Grid.Children.Count);
    }

    /// <summary>The stored form of a started record for a built-in painting.</summary>
    private static string StartedRecord(int id)
    {
        // The record is built from the painting's real definition in the test's output folder, so
        // it fits that painting; only its state is then changed to started.
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Assets", "PaintingItemData", id + ".json"));
        var def = JsonForms.Read<PaintingItemData>(text, "asset")!;
        return JsonForms.ToJson(new PaintingItemDataSave(def) { State = EPaintingItemDataState.Painting });
    }

    [Fact]
    public void With_nothing_started_my_artwork_is_empty_and_says_so()
    {
        using var host = AppHost.Boot();
        host.Tap(TabBar(host).m_MyArtworkButton!.Node);
        AppHost.Settle(host);
        var screen = (MyArtworkState)GameState.Instance!.GetStateObject(EGameState.MyArtworkState)!;
        Assert.Empty(screen.m_Grid!.Children);
        // The empty list alone is not enough: the hint has to be switched on too.
        Assert.True(screen.m_EmptyHint!.ActiveSelf);
    }

    /// <summary>
    /// Both answers run through the same steps. After Yes the file, the saved progress, the
    /// thumbnail and the list entry must all be gone; after No all four must remain.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_long_press_on_a_photo_painting_asks_to_delete_it(bool answerYes)
    {
        var prefs = new MemoryKeyValueStore();
        var data = Directory.CreateTempSubdirectory("tessera-delete-").FullName;
        var folder = Directory.CreateDirectory(Path.Combine(data, "CustomPaintingItem")).FullName;
        var file = Path.Combine(folder, "0.json");
        // A 2 by 2 painting with one red color and one empty cell; the record stored below has its
        // first cell painted.
        File.WriteAllText(file, """{"ID":0,"Category":0,"AccessType":0,"Width":2,"Height":2,"CreatedDate":1,"Colors":[{"ID":0,"Color":{"r":0,"g":0,"b":0,"a":0}},{"ID":1,"Color":{"r":1,"g":0,"b":0,"a":1}}],"Matrix":[1,1,0,1]}""");
        prefs.SetString("CustomDataSavePrefix0", """{"ID":0,"State":1,"Matrix":[1,0,0,0]}""");
        prefs.SetInt("CustomDataIdPrefix", 1);
        using var host = AppHost.Boot(new HeadlessOptions { Prefs = prefs, DataPath = data });
        host.Tap(TabBar(host).m_ImportButton!.Node);
        AppHost.Settle(host);
        var import = GameState.Instance!.GetStateObject(EGameState.ImportState)!;
        var thumb = import.Node.GetComponentsInChildren<PaintingItem>().Single();
        var (x, y) = host.ReferencePoint(thumb.Node);
        host.Press(x, y);
        // 61 frames are just over a second at 60 frames a second, long enough to count as a long
        // press.
        host.Step(61);
        host.Release();
        host.Step(20);
        var popups = PopupManager.Instance!;
        Assert.True(popups.IsShowingYesNoPanel);
        Assert.Equal("Do you want to delete", popups.m_YesNoPanelTitle!.Text);
        Assert.Equal(EGameState.ImportState, GameState.Instance.CurrentState); // the release did not open it

        host.Tap((answerYes ? popups.m_YesButton : popups.m_NoButton)!.Node);
        host.Step(20);
        Assert.False(popups.m_YesNoPanelGroup!.Node.ActiveSelf);
        Assert.Equal(!answerYes, File.Exists(file));
        Assert.Equal(!answerYes, prefs.HasKey("CustomDataSavePrefix0"));
        // The pattern is false for null as well as for a destroyed thumbnail, so either counts as
        // gone.
        Assert.Equal(!answerYes, thumb is { IsDestroyed: false });
        Assert.Equal(answerYes ? 0 : 1, DataManager.Instance.CustomPaintingItemDataList!.Count);
        // The ID counter keeps its value whichever answer is given; deleting painting 0 does not
        // turn it back.
        Assert.Equal(1, prefs.GetInt("CustomDataIdPrefix"));
        Directory.Delete(data, true);
    }

    [Fact]
    public void The_back_key_leaves_screens_like_their_back_controls_and_stops_at_the_library()
    {
        using var host = AppHost.Boot();
        var gs = GameState.Instance!;
        host.Tap(Library.CategoryItemList[0].m_SeeAllButton!.Node);
        AppHost.Settle(host);
        // The import screens are pushed directly, which builds the stack without a camera or a
        // picked picture.
        gs.PushState(EGameState.ImportState);
        gs.PushState(EGameState.CameraState);
        gs.PushState(EGameState.VerifyImageStage);
        AppHost.Settle(host);
        var seen = new List<EGameState>();
        for (var i = 0; i < 4; i++)
        {
            host.Key("Back");
            host.Step();
            AppHost.Settle(host);
            seen.Add(gs.CurrentState);
        }
        // From the image check the first Back goes past the camera straight to Import, then to the
        // category and the menu; the fourth finds only the menu and stays there.
        Assert.Equal([EGameState.ImportState, EGameState.CategoryState, EGameState.MenuState, EGameState.MenuState], seen);
    }

    [Fact]
    public void The_sound_switch_silences_the_game_and_is_remembered_at_the_next_start()
    {
        var prefs = new MemoryKeyValueStore();
        var audio = new RecordingAudio();
        // The block disposes the first game before the second boots; the two share only the
        // preferences and the audio recorder.
        using (var host = AppHost.Boot(new HeadlessOptions { Prefs = prefs, Audio = audio }))
        {
            var toggle = host.Runtime.FindObjectsOfType<Tessera.App.Services.SoundToggle>().Single();
            host.Tap(toggle.Node);
            Assert.False(Tessera.App.Services.SoundManager.Instance!.SfxOn);
            // The default of 1 is what a missing key would give, so reading 0 proves that the
            // switch was stored.
            Assert.Equal(0, prefs.GetInt("SfxOn", 1));
            Assert.Equal(0, prefs.GetInt("MusicOn", 1));
        }
        // Sounds recorded during the first run are dropped, so the list checked at the end belongs
        // to the second start alone.
        audio.Played.Clear();
        using var again = AppHost.Boot(new HeadlessOptions { Prefs = prefs, Audio = audio });
        again.Step();
        again.Tap(TabBar(again).m_MyArtworkButton!.Node);
        // The tap did change the screen, so the empty sound list below is not the result of a tap
        // that missed.
        Assert.Equal(EGameState.MyArtworkState, GameState.Instance!.CurrentState);
        Assert.Empty(audio.Played);
    }

    [Fact]
    public void A_long_press_on_a_catalogue_painting_does_nothing()
    {
        using var host = AppHost.Boot();
        var thumb = Library.CategoryItemList[0].PaintingItemList[0];
        var (x, y) = host.ReferencePoint(thumb.Node);
        host.Press(x, y);
        // Longer than the 61 frames that bring up the question for a photo painting, so the press
        // is not simply too short.
        host.Step(70);
        Assert.False(PopupManager.Instance!.IsShowingYesNoPanel);
    }

    [Fact]
    public void Start_up_runs_its_progress_values_and_activates_one_frame_after_the_full_bar()
    {
        using var log = Log.Capture();
        // The host is built directly on the game's boot method, so the splash scene can be watched
        // frame by frame from its start.
        var host = new HeadlessHost(boot: Tessera.App.TesseraGame.Boot);
        using var _ = host;
        var values = new List<float>();
        // -1 means not seen yet; each is set once, to the first frame where the bar is full or the
        // main scene's GameState exists.
        long fullFrame = -1, mainFrame = -1;
        for (var i = 0; i < 300 && mainFrame < 0; i++)
        {
            var splash = host.Runtime.FindObjectsOfType<SplashScene>().FirstOrDefault();
            // A value is added only when it differs from the last one, so a bar resting for many
            // frames gives one entry.
            if (splash != null && (values.Count == 0 || values[^1] != splash.Progress)) values.Add(splash.Progress);
            if (splash != null && splash.Progress >= 1 && fullFrame < 0) fullFrame = host.Clock.FrameCount;
            if (GameState.Instance != null && mainFrame < 0) mainFrame = host.Clock.FrameCount;
            host.Step();
        }
        // The filter below also lets 0.2 through, although it is not expected, so a bar that
        // stopped there would fail the comparison.
        Assert.Equal(0f, values[0]);
        // The main scene loads during the half-second wait, so the bar goes from 0.1 to full as the wait ends.
        Assert.Equal([0f, 0.1f, 1f], values.Where(v => v is 0 or 0.1f or 0.2f or 1f));
        Assert.All(values, v => Assert.InRange(v, 0, 1));
        // With the bar first seen full at frame 40, GameState must first be seen at frame 42.
        Assert.Equal(fullFrame + 2, mainFrame); // activation allowed one frame after the bar is full, the scene switches at the next frame
        Assert.Empty(log.Errors);
    }
}
