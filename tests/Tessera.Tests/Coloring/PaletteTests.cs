/*
 * Checks the strip of color buttons: how it is built from a palette, how one button gets selected
 * and how the buttons follow the events of GameManager.Instance. The constructor builds a bar for
 * each test, and Generate runs the bar's routine to its end, after which the buttons are reached
 * through _ListOfColorBtn. Palette entry 0 gets no button, so the button at list index i carries
 * color i + 1. The tests then tap a button, call colorSelected or raise hub events, and compare
 * highlights, counts and check marks.
 */
using Tessera.App.Coloring;
using Tessera.App.Scenes;
using Tessera.Platform.Mathematics;
using Tessera.Platform.UI;

namespace Tessera.Tests.Coloring;

public class PaletteTests : IDisposable
{
    private readonly ControlsRig _rig = new();
    private readonly ColorPicker _bar;

    public PaletteTests() => _bar = ColoringTemplates.BuildPaletteBar(_rig.Root);

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Red rises and blue falls with i, so no two entries are equal and a button with a neighbour's
    /// color would be noticed.
    /// </summary>
    private static Color[] Palette(int n) =>
        Enumerable.Range(0, n).Select(i => new Color(i / (float)n, 0.5f, 1 - i / (float)n, 1)).ToArray();

    /// <summary>Builds the bar's buttons to the end.</summary>
    private void Generate(Color[] colors)
    {
        var routine = _bar.StartRoutine(_bar.generateColorButtons(colors));
        // The routine spreads its work over frames, so the list is complete only once it reports
        // that it is done.
        _rig.Host.StepUntil(() => routine.IsDone);
        _rig.Host.Step();
    }

    private static bool Selected(ColorPickerBtn b) => b._itemSeleted!.Node.ActiveSelf;

    [Theory]
    [InlineData(2, new[] { 1 })]
    [InlineData(11, new[] { 10 })]
    [InlineData(12, new[] { 10, 11 })]
    [InlineData(26, new[] { 10, 20, 25 })]
    public void A_palette_of_n_colors_gives_n_minus_1_numbered_buttons_150_apart_ten_per_frame(int n, int[] perFrame)
    {
        var routine = _bar.StartRoutine(_bar.generateColorButtons(Palette(n)));
        // Read before any frame is stepped. The expected lists start with 10, or with 1 for two
        // colors, so the first batch must be made as soon as the routine starts. 26 colors need 25
        // buttons, which gives 10, 20 and 25.
        var seen = new List<int> { _bar._ListOfColorBtn.Count };
        while (!routine.IsDone)
        {
            _rig.Host.Step();
            // Only a changed count is recorded, so a frame that adds no button leaves no entry.
            if (seen[^1] != _bar._ListOfColorBtn.Count) seen.Add(_bar._ListOfColorBtn.Count);
        }
        Assert.Equal(perFrame, seen);
        var buttons = _bar._ListOfColorBtn;
        Assert.Equal(Enumerable.Range(1, n - 1), buttons.Select(b => b._color.colorIndex));
        Assert.Equal(Enumerable.Range(1, n - 1).Select(i => i.ToString()), buttons.Select(b => b._text!.Text));
        // The first button sits at 250, the second at 400.
        Assert.Equal(Enumerable.Range(1, n - 1).Select(i => 150f * i + 100), buttons.Select(b => b.Node.LocalPosition.X));
        Assert.Equal(Palette(n).Skip(1), buttons.Select(b => b._image!.Color));
        // A fresh palette starts with its first button selected.
        Assert.Equal(buttons.Select((_, i) => i == 0), buttons.Select(Selected));
    }

    [Fact]
    public void Without_a_template_there_is_no_palette()
    {
        // The routine must still finish without a template, because Generate waits for its end.
        _bar._colorPickerBtn = null;
        Generate(Palette(5));
        Assert.Empty(_bar._ListOfColorBtn);
        Assert.Empty(_bar.Node.Children);
    }

    /// <summary>
    /// The lightness is 0.3 r + 0.59 g + 0.11 b, and black is chosen only when it is above 0.5.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0, "black")]       // yellow: 0.89
    [InlineData(0.5, 0.5, 0.5, "white")] // exactly one half is not light
    [InlineData(0, 1, 0, "black")]       // green: 0.59
    [InlineData(1, 0, 0, "white")]       // red: 0.3
    [InlineData(0, 0, 1, "white")]
    [InlineData(1, 1, 1, "black")]
    [InlineData(0, 0, 0, "white")]
    public void The_number_is_black_on_light_colors_and_white_otherwise(float r, float g, float b, string expected)
    {
        Assert.Equal(0.5f, 0.3f * 0.5f + 0.59f * 0.5f + 0.11f * 0.5f); // the gray case really sits on the line
        // The alpha of 0.2 must not influence the choice or carry over into the result.
        var color = ColorPickerBtn.blackAndWhiteColor(new Color(r, g, b, 0.2f));
        Assert.Equal(expected == "black" ? Color.Black : Color.White, color);
    }

    [Fact]
    public void Tapping_a_button_selects_its_color_and_deselects_the_others()
    {
        var colors = Palette(5);
        Generate(colors);
        var picked = new List<int>();
        GameManager.Instance.onColorPickedEvent += picked.Add;
        var third = _bar._ListOfColorBtn[2];

        _rig.Host.Tap(third.Node);

        Assert.Equal([3], picked);
        Assert.Equal(new MyColor(colors[3], 3), GameManager.Instance.getCurrentColor());
        Assert.Equal([false, false, true, false], _bar._ListOfColorBtn.Select(Selected));
        // Entry 3 of five is (0.6, 0.5, 0.4) with a lightness of 0.519, just above one half, so
        // black agrees with the rule for the number.
        Assert.Equal(Color.Black, third._itemSeleted!.Color);
    }

    /// <summary>
    /// Four colors make buttons 1 to 3 with button 1 selected, so an ignored number leaves { true,
    /// false, false }.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { false, true, false })]
    [InlineData(4, new[] { false, false, false })] // one past the last: nothing stays selected
    [InlineData(0, new[] { true, false, false })]  // ignored
    [InlineData(5, new[] { true, false, false })]  // ignored
    public void Selecting_a_color_by_number_highlights_its_button_without_an_event(int index, bool[] selected)
    {
        Generate(Palette(4));
        var picked = new List<int>();
        GameManager.Instance.onColorPickedEvent += picked.Add;

        _bar.colorSelected(index);

        Assert.Equal(selected, _bar._ListOfColorBtn.Select(Selected));
        // Unlike a tap, colorSelected changes just the highlight and raises no onColorPickedEvent.
        Assert.Empty(picked);
    }

    [Fact]
    public void A_completed_color_shows_the_check_in_the_number_color_and_its_count_follows_the_hub()
    {
        // White is entry 0 and gets no button, so yellow is color 1 and the dark blue is color 2.
        Generate([Color.White, new Color(1, 1, 0, 1), new Color(0.1f, 0.1f, 0.3f, 1)]);
        var (yellow, dark) = (_bar._ListOfColorBtn[0], _bar._ListOfColorBtn[1]);
        var hub = GameManager.Instance;

        hub.AvailableUpdate(2, 17);
        hub.OneColorCompletedEvent(1, true);
        hub.OneColorCompletedEvent(2, true);

        Assert.Equal(("", "17"), (yellow._availableText!.Text, dark._availableText!.Text));
        Assert.Equal((true, false), (yellow._done!.Node.ActiveSelf, yellow._text!.Node.ActiveSelf));
        Assert.Equal((Color.Black, Color.White), (yellow._done.Color, dark._done!.Color));
        // The sound plays once per completed color, not once for each button that hears the event.
        Assert.Equal([("FinishOneColor", 1f), ("FinishOneColor", 1f)], _rig.Audio.Played);

        // Passing false takes the completion back: the check goes and the number returns.
        hub.OneColorCompletedEvent(1, false);
        Assert.Equal((false, true), (yellow._done.Node.ActiveSelf, yellow._text.Node.ActiveSelf));
    }

    [Fact]
    public void Removed_buttons_stop_listening_and_a_second_painting_holds_only_its_own_buttons()
    {
        Generate(Palette(6));
        var old = _bar._ListOfColorBtn.ToList();
        // Set on the button itself as a mark: the 3 has to survive the hub's later update to 99.
        old[0].AvailableUpdate(1, 3);

        _bar.RemoveAllButtons();
        _rig.Host.Step();
        var hub = GameManager.Instance;
        hub.AvailableUpdate(1, 99);
        hub.OneColorCompletedEvent(1, true);
        // Button 1 was selected, so if it still listened, picking color 2 would deselect it. The
        // checks below rely on the fields of a destroyed button still being readable.
        hub.ColorPicked(2);

        Assert.Empty(_bar._ListOfColorBtn);
        Assert.All(old, b => Assert.True(b.IsDestroyed));
        Assert.Equal("3", old[0]._availableText!.Text);
        Assert.False(old[0]._done!.Node.ActiveSelf);
        Assert.True(old[0]._itemSeleted!.Node.ActiveSelf);

        Generate(Palette(4));
        hub.OneColorCompletedEvent(1, true);
        _bar.colorSelected(2);

        Assert.Equal(3, _bar._ListOfColorBtn.Count);
        // The child nodes are counted besides the list, because an old button could be gone from
        // the list and still stand in the strip.
        Assert.Equal(3, _bar.Node.Children.Count);
        Assert.Equal([false, true, false], _bar._ListOfColorBtn.Select(Selected));
        Assert.True(_bar._ListOfColorBtn[0]._done!.Node.ActiveSelf);
    }

    [Fact]
    public void The_strip_is_as_wide_as_its_buttons_and_scrolls_sideways_to_the_last_one()
    {
        Generate(Palette(13));
        var scroll = _bar.Node.GetComponentInParent<ScrollView>()!;
        Assert.True(scroll.Horizontal);
        // 13 colors make 12 buttons of 150 units each, 1800 in all.
        Assert.Equal(12 * 150f, scroll.Content!.Width);
        var last = _bar._ListOfColorBtn[^1].Node;
        Assert.True(last.WorldRect.XMax > 360); // past the right edge of a 720-unit canvas

        // Screen y counts from the top, so this point lies 185 above the bottom of a screen 1280
        // high. The long scroll must stop at MaxOffset and not run past the last button.
        _rig.Host.Wheel(360, 1280 - 185, 20);
        _rig.Host.Step(2);

        Assert.Equal(scroll.MaxOffset, scroll.Offset);
        Assert.InRange(last.WorldRect.XMax, 300, 360);

        _bar.RemoveAllButtons();
        _rig.Host.Step(2);
        // With no buttons left the strip must return to its start, or the next palette would open
        // already scrolled.
        Assert.Equal(0, scroll.Offset);
    }
}
