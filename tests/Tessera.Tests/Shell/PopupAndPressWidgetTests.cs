/*
 * Checks the popup panels, the label that cycles letter colours and the button that reports a long
 * press. A shared headless canvas is made for each test, and time passes only through the host's
 * steps, at 60 frames a second. Widgets are put together on inactive nodes where their fields must
 * be set before they start, then activated.
 */
using Tessera.App.Shell;
using Tessera.Platform.Hosting;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Scenes;
using Tessera.Platform.UI;
using Tessera.Tests.Support;

namespace Tessera.Tests.Shell;

public class PopupAndPressWidgetTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly Node _root;

    public PopupAndPressWidgetTests() => _host = CanvasScene.Create(out _root);

    public void Dispose() => _host.Dispose();

    private PopupManager Popups()
    {
        var node = new Node("Popups", _root);
        // Inactive until the groups, title and buttons are assigned, because activation starts the
        // manager, which then hides the loading panel.
        node.SetActive(false);
        var popups = node.AddComponent<PopupManager>();
        // The panels hang from the root and not from the manager's node, so they are active while
        // it is still being set up.
        CanvasGroup Group(string name) => new Node(name, _root).AddComponent<CanvasGroup>();
        popups.m_HudGroup = Group("Hud");
        popups.m_YesNoPanelGroup = Group("YesNo");
        popups.m_LoadingPanelGroup = Group("Loading");
        popups.m_YesNoPanelTitle = popups.m_YesNoPanelGroup.Node.AddComponent<Label>();
        popups.m_YesButton = new Node("Yes", popups.m_YesNoPanelGroup.Node).AddComponent<Button>();
        popups.m_NoButton = new Node("No", popups.m_YesNoPanelGroup.Node).AddComponent<Button>();
        node.SetActive(true);
        return popups;
    }

    [Fact]
    public void The_loading_panel_shows_once_and_one_hide_fades_it_out()
    {
        var popups = Popups();
        var panel = popups.m_LoadingPanelGroup!;
        Assert.False(panel.Node.ActiveSelf);
        popups.ShowLoadingPanel(true);
        _host.Step(5);
        // Asking twice doesn't count up: the single hide below is enough to close the panel.
        popups.ShowLoadingPanel(true);
        _host.Step(20);
        Assert.Equal(1, panel.Alpha, 3);
        popups.ShowLoadingPanel(false);
        // Input is let through as soon as the hide is called, while the panel is still visible and
        // fading; the node goes inactive only when the fade has ended.
        Assert.False(panel.BlocksRaycasts);
        _host.Step(16);
        Assert.False(panel.Node.ActiveSelf);
    }

    [Fact]
    public void An_answer_reaches_the_pending_callback_once_and_a_new_question_replaces_the_old()
    {
        var popups = Popups();
        var answers = new List<string>();
        popups.ShowYesNoPanel("first", yes => answers.Add("first:" + yes));
        // Replaces both the title and the callback of the open question; the first callback is
        // dropped without an answer.
        popups.ShowYesNoPanel("Do you want to reset", yes => answers.Add("second:" + yes));
        Assert.Equal("Do you want to reset", popups.m_YesNoPanelTitle!.Text);
        popups.m_YesButton!.Click();
        // The first click used up the callback, so neither a repeated Yes nor a later No adds an
        // answer.
        popups.m_YesButton.Click();
        popups.m_NoButton!.Click();
        Assert.Equal(["second:True"], answers);
        _host.Step(20);
        Assert.False(popups.m_YesNoPanelGroup!.Node.ActiveSelf);
    }

    [Fact]
    public void Colors_travel_along_the_text_skipping_spaces()
    {
        var node = new Node("Title", _root);
        node.SetActive(false);
        var label = node.AddComponent<Label>();
        label.Text = "ab c";
        var changer = node.AddComponent<TextColorChanger>();
        // With three colours, letter n shows colour (t - n) mod 3, where t grows by one each
        // second. At t = 0 the letters a, b, c take indices 0, 2, 1: red, blue, green. At t = 1
        // they take 1, 0, 2. The space gets no tag and isn't counted, so c is letter 2.
        changer.m_ColorList.AddRange([Color.FromHex("FF0000"), Color.FromHex("00FF00"), Color.FromHex("0000FF")]);
        node.SetActive(true);
        _host.Step();
        Assert.Equal("<color=#FF0000>a</color><color=#0000FF>b</color> <color=#00FF00>c</color>", label.Text);
        _host.Step(60);
        Assert.Equal("<color=#00FF00>a</color><color=#FF0000>b</color> <color=#0000FF>c</color>", label.Text);
        // The colours live in the text's tags; the label's own colour is left as it was.
        Assert.Equal(Color.White, label.Color);
    }

    [Fact]
    public void Holding_for_two_seconds_raises_the_hold_once_at_one_second()
    {
        var node = new Node("Button", _root).Place(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(200, 200));
        node.AddComponent<Image>();
        var button = node.AddComponent<ButtonExtend>();
        var holds = new List<long>();
        // Stores the frame number of each call, so one comparison checks both how often and when
        // the hold was raised.
        button.OnHold += () => holds.Add(_host.Clock.FrameCount);
        _host.Press(360, 640);
        _host.Step();
        // Taken after the step that processes the press, since that is where the hold time starts;
        // 60 frames later makes one second.
        var pressed = _host.Clock.FrameCount;
        _host.Step(119);
        _host.Release();
        _host.Step();
        Assert.Equal([pressed + 60], holds);
    }
}
