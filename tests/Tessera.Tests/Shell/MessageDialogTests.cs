/*
 * Checks the modal message dialog in a small scene where a screen-wide button lies under it. The
 * constructor boots a host, whose "Main" scene builds that button and installs the dialog, so both
 * are ready when a test begins. Tests open messages through the host's services or the dialog
 * itself, confirm them by tap or by a direct click, and look at the layout, the callbacks and the
 * taps that reached the button below.
 */
using Tessera.App.Shell;
using Tessera.Platform.Hosting;
using Tessera.Platform.Scenes;
using Tessera.Platform.UI;
using Tessera.Tests.Support;

namespace Tessera.Tests.Shell;

public class MessageDialogTests : IDisposable
{
    private readonly HeadlessHost _host;
    /// <summary>
    /// Assigned by the scene builder during the constructor, which is why the null-forgiving start
    /// value is never seen by a test.
    /// </summary>
    private MessageDialog _dialog = null!;
    /// <summary>
    /// One entry for each tap that reached the button underneath; it stays empty as long as the
    /// dialog blocks input.
    /// </summary>
    private readonly List<string> _below = new();

    public MessageDialogTests()
    {
        _host = new HeadlessHost(boot: rt =>
        {
            rt.Scenes.Register("Main", scene =>
            {
                // A screen-wide button under the dialog tells whether a tap got through.
                var canvas = scene.CreateRoot("Screens");
                canvas.AddComponent<Canvas>();
                var under = new Node("Under", canvas).Stretch();
                under.AddComponent<Image>();
                under.AddComponent<Button>().Clicked += () => _below.Add("tap");
                _dialog = MessageDialog.Install(scene);
            });
            // An empty scene, needed only to have somewhere to go when a test leaves "Main".
            rt.Scenes.Register("Other", _ => { });
            rt.Scenes.Load("Main");
        });
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Long_unbroken_words_and_markup_stay_inside_the_card()
    {
        // Without a space there is no ordinary place to wrap, so the layout has to break inside
        // the word.
        var word = new string('W', 400);
        _host.Services.Dialog!.Show("<color=#ff0000>Title</color>" + new string('X', 120), "Please " + word + " update", "Update", () => { });
        _host.Step(15);

        var card = _dialog.Node.Children[0].Children.Single(n => n.Name == "Card");
        // The filter by name leaves out other labels in the card, such as the button's. Title
        // comes first, which the last assertion relies on.
        var labels = card.GetComponentsInChildren<Label>().Where(l => l.Node.Name is "Title" or "Message").ToArray();
        Assert.Equal(2, labels.Length);
        var measurer = _host.Services.Text;
        foreach (var label in labels)
        {
            var width = label.Node.SizeDelta.X;
            // Lays the text out again at the label's own width and font size, so the check covers
            // each line and not just the label's box.
            var lines = label.Layout(measurer, width, label.FontSize);
            Assert.True(lines.Count > 1, $"{label.Node.Name} was not broken");
            foreach (var line in lines)
                Assert.True(line.Sum(r => measurer.MeasureText(r.Text, label.FontSize, label.Style).X) <= width + 0.01f,
                    $"a line of {label.Node.Name} runs out of its {width} units");
            // Every letter is still there, in order.
            Assert.Equal(label.Text.Replace(" ", ""), string.Concat(lines.SelectMany(l => l).Select(r => r.Text)).Replace(" ", ""));
            Assert.True(label.Node.WorldRect.Y >= card.WorldRect.Y - 0.01f, $"{label.Node.Name} sticks out of the card");
        }
        // The tag is still in the text, and the letter comparison above found it among the
        // laid-out runs: markup in a message is shown as plain characters, not applied.
        Assert.Contains("<color=#ff0000>Title</color>", labels[0].Text);
    }

    [Fact]
    public void Install_makes_it_the_dialog_and_it_starts_hidden()
    {
        Assert.Same(_dialog, _host.Services.Dialog);
        Assert.False(_dialog.IsShowing);
        // The centre of the 720 by 1280 screen, where the card would be if it were showing.
        _host.Tap(360, 640);
        Assert.Equal(["tap"], _below);
    }

    [Fact]
    public void It_shows_above_everything_blocks_input_and_confirming_hides_it_and_calls_back_once()
    {
        var confirmed = 0;
        _host.Services.Dialog!.Show("Update needed", "A newer version of the game is waiting for you in the store.", "Update", () => confirmed++);
        _host.Step(15);
        Assert.True(_dialog.IsShowing);
        var texts = AppHost.VisibleTexts(_host);
        Assert.Contains("Update needed", texts);
        Assert.Contains("A newer version of the game is waiting for you in the store.", texts);
        Assert.Contains("Update", texts);
        Assert.Equal(MessageDialog.SortOrder, _dialog.Node.GetComponent<Canvas>()!.SortOrder);

        _host.Tap(360, 100);   // on the dimmed overlay
        _host.Tap(360, 640);   // on the card
        Assert.Empty(_below);
        Assert.Equal(0, confirmed);

        var button = _dialog.ConfirmButton.Node;
        var card = button.Parent!.WorldRect;
        // For upright rectangles two opposite corners are enough to prove that the whole button
        // lies inside.
        Assert.True(card.Contains(button.WorldRect.Min) && card.Contains(button.WorldRect.Max), "button inside the card");
        _host.Tap(button);
        Assert.Equal(1, confirmed);
        Assert.False(_dialog.IsShowing);
        // The same spot once more: the hidden dialog no longer takes the tap, so it lands on the
        // button below and the callback count stays at one.
        _host.Tap(button);
        Assert.Equal(1, confirmed);
        Assert.Equal(["tap"], _below);
    }

    [Fact]
    public void The_card_grows_with_a_long_message()
    {
        _dialog.Show("Title", "Short.", "OK", () => { });
        // Read without a step in between, so Show must have sized the card before it returns.
        var shortHeight = _dialog.ConfirmButton.Node.Parent!.Height;
        // The first message has to be confirmed, or the second would only queue and the same short
        // card would be measured twice.
        _dialog.ConfirmButton.Click();
        _dialog.Show("Title", string.Join(" ", Enumerable.Repeat("A long message that wraps over several lines.", 6)), "OK", () => { });
        var longHeight = _dialog.ConfirmButton.Node.Parent!.Height;
        Assert.True(longHeight > shortHeight + 100, $"{shortHeight} -> {longHeight}");
    }

    [Fact]
    public void A_second_message_waits_for_the_first_to_be_confirmed()
    {
        var order = new List<string>();
        _dialog.Show("First", "", "OK", () => order.Add("first"));
        _dialog.Show("Second", "", "OK", () => order.Add("second"));
        Assert.Equal("First", _dialog.Title);
        // Confirming the first message runs its callback and brings up the second in the same
        // call, with no frame between them.
        _dialog.ConfirmButton.Click();
        Assert.Equal("Second", _dialog.Title);
        Assert.True(_dialog.IsShowing);
        _dialog.ConfirmButton.Click();
        Assert.Equal(["first", "second"], order);
        Assert.False(_dialog.IsShowing);
    }

    [Fact]
    public void Leaving_the_scene_removes_the_dialog_from_the_services()
    {
        _host.Runtime.Scenes.Load("Other");
        _host.Step();
        // The services belong to the host and outlive the scene, so the dialog's entry must be
        // cleared or callers would hold one from a scene that is gone.
        Assert.Null(_host.Services.Dialog);
    }
}
