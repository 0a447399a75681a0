/*
 * Sends presses, moves, taps and wheel turns through a headless host and checks which button or
 * scroll view reacts. The constructor makes a fresh canvas for each test case, MakeButton adds
 * buttons that write their name to a log when clicked, and Ref turns world positions into the
 * top-left coordinates the host's pointer calls take. Steps between the pointer calls let layout
 * and input be processed frame by frame, so their number and order matter.
 */
using System.Numerics;
using Tessera.Platform.Hosting;
using Tessera.Platform.Scenes;
using Tessera.Platform.UI;

using Tessera.Tests.Support;

namespace Tessera.Tests.Platform;

public class InputGatingTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly Node _root;

    public InputGatingTests()
    {
        _host = CanvasScene.Create(out _root);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Centers a 200 by 100 button at position within its parent and returns a log of its own,
    /// which gains the name once per click.
    /// </summary>
    private (Button button, List<string> log) MakeButton(Node parent, string name, Vector2 position)
    {
        var node = new Node(name, parent).Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, new Vector2(200, 100));
        node.AddComponent<Image>();
        var button = node.AddComponent<Button>();
        var log = new List<string>();
        button.Clicked += () => log.Add(name);
        return (button, log);
    }

    // Reference point (top-left origin) of a world position.
    private static (float, float) Ref(Vector2 world) => (world.X + 360, 640 - world.Y);

    /// <summary>
    /// Columns are interactable, blocks raycasts, and the name of the button expected to be
    /// clicked, empty for neither.
    /// </summary>
    public static TheoryData<bool, bool, string> Groups => new()
    {
        { true, true, "front" },   // the front button takes the tap and stops it
        { false, true, "" },       // not interactable: the tap lands on the front button, which ignores it
        { true, false, "back" },   // not blocking hits: the tap passes through to the button behind
        { false, false, "back" },
    };

    [Theory]
    [MemberData(nameof(Groups))]
    public void A_group_gates_input_to_its_subtree(bool interactable, bool blocks, string clicked)
    {
        // Made before the front panel, so it is the earlier sibling and lies behind the front
        // button at the same spot.
        var (_, backLog) = MakeButton(_root, "back", Vector2.Zero);
        var frontPanel = new Node("FrontPanel", _root).Stretch();
        var group = frontPanel.AddComponent<CanvasGroup>();
        group.Interactable = interactable;
        group.BlocksRaycasts = blocks;
        // The extra Inner node puts the button two levels below the group, so the gating has to
        // reach deeper than direct children.
        var (_, frontLog) = MakeButton(new Node("Inner", frontPanel).Stretch(), "front", Vector2.Zero);
        _host.Step();
        var (x, y) = Ref(Vector2.Zero);
        _host.Tap(x, y);
        // If both buttons reacted, this would read "front,back" and match no row.
        Assert.Equal(clicked, string.Join(",", frontLog.Concat(backLog)));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(11.5, true)]
    [InlineData(12, true)]   // exactly the threshold is still a press
    [InlineData(12.5, false)] // past it the press becomes a drag: no click
    [InlineData(40, false)]
    public void A_press_becomes_a_drag_only_past_twelve_canvas_units(float distance, bool clicks)
    {
        var viewport = new Node("Viewport", _root).Stretch();
        viewport.AddComponent<Image>();
        var content = new Node("Content", viewport).Stretch();
        content.SizeDelta = new Vector2(0, 2000);
        var scroll = viewport.AddComponent<ScrollView>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        var (_, log) = MakeButton(content, "item", Vector2.Zero);
        _host.Step();
        var (x, y) = Ref(_root.Find("Viewport/Content/item")!.WorldRect.Center);

        // Press, move and release get a frame each, so the move is seen while the finger is still
        // down.
        _host.Press(x, y);
        _host.Step();
        _host.MoveTo(x, y + distance);
        _host.Step();
        _host.Release();
        _host.Step();

        Assert.Equal(clicks ? ["item"] : [], log);
    }

    [Fact]
    public void A_drag_past_the_threshold_is_not_a_click_but_reaches_the_scroll_view()
    {
        var viewport = new Node("Viewport", _root).Stretch();
        viewport.AddComponent<Image>();
        viewport.AddComponent<RectMask>();
        var content = new Node("Content", viewport);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        // With the pivot and anchors at the top edge, the content hangs from the top of the
        // viewport, and a growing offset moves it up.
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 3000);
        var scroll = viewport.AddComponent<ScrollView>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        // The content's center lies 1500 below its top, so the item lands at 640 - 1500 + 900 =
        // 40, near the middle of the canvas.
        var (_, log) = MakeButton(content, "item", new Vector2(0, 900));
        _host.Step();
        var (x, y) = Ref(_root.Find("Viewport/Content/item")!.WorldRect.Center);
        _host.Press(x, y);
        _host.Step();
        // Moves the finger up by 5 times 40, or 200 units in all.
        for (var i = 1; i <= 5; i++)
        {
            _host.MoveTo(x, y - 40 * i);
            _host.Step();
        }
        _host.Step(3); // the finger rests before it lifts: no fling
        _host.Release();
        _host.Step(30);
        Assert.Empty(log);
        // The full 200 counts, including the first units that were needed to pass the drag
        // threshold.
        Assert.Equal(200, scroll.Offset, 1);
        (x, y) = Ref(_root.Find("Viewport/Content/item")!.WorldRect.Center);
        // The content has moved, so the item's position was read again; the tap also shows that
        // the drag left the button usable.
        _host.Tap(x, y);
        Assert.Equal(["item"], log);
    }

    [Fact]
    public void A_horizontal_scroll_view_follows_the_finger_and_the_wheel_along_x_within_its_content()
    {
        var viewport = new Node("Viewport", _root).Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 200));
        viewport.AddComponent<Image>();
        viewport.AddComponent<RectMask>();
        var content = new Node("Content", viewport) { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(0, 1), Pivot = new Vector2(0, 0.5f), SizeDelta = new Vector2(1000, 0) };
        var scroll = viewport.AddComponent(new ScrollView { Viewport = viewport, Content = content, Horizontal = true });
        _host.Step();

        _host.Press(360, 640);
        _host.Step();
        for (var i = 1; i <= 5; i++)
        {
            _host.MoveTo(360 - 40 * i, 640 + 10 * i); // leftwards, with some vertical wobble that must not count
            _host.Step();
        }
        _host.Step(3);
        _host.Release();
        _host.Step(30);
        Assert.Equal(200, scroll.Offset, 1);
        // The finger also moved 50 units vertically, yet y stays exactly 0 and only x follows.
        Assert.Equal(new Vector2(-200, 0), content.AnchoredPosition);

        // Content 1000 wide in a viewport of 600 leaves 400 to scroll, and this wheel turn is
        // large enough to hit that limit.
        _host.Wheel(360, 640, 10);
        _host.Step();
        Assert.Equal((400f, 400f), (scroll.MaxOffset, scroll.Offset));

        // Pulls 600 units to the right from offset 400, which would lead to -200. After the frames
        // to settle, the offset must be exactly 0.
        _host.Drag(100, 640, 700, 640, 6);
        _host.Step(60);
        Assert.Equal(0, scroll.Offset);
    }

    [Fact]
    public void Hits_outside_a_mask_do_not_reach_its_children()
    {
        // The mask spans x from -50 to 50 and the button from -100 to 100, so x = 90 hits only the
        // button while x = 10 lies in both.
        var mask = new Node("Mask", _root).Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        mask.AddComponent<RectMask>();
        var (_, log) = MakeButton(mask, "wide", Vector2.Zero);
        _host.Step();
        var (x, y) = Ref(new Vector2(90, 0)); // inside the button, outside the mask
        _host.Tap(x, y);
        Assert.Empty(log);
        (x, y) = Ref(new Vector2(10, 0));
        _host.Tap(x, y);
        Assert.Equal(["wide"], log);
    }
}
