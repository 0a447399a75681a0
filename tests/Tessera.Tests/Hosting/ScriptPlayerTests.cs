/*
 * Checks how a ScriptPlayer turns parsed commands into one InputFrame per NextFrame call, and that
 * such frames work real buttons and lists. Most tests inspect the frames directly, with AllFrames
 * draining a player and Describe printing its touches; the last two feed them to the Runtime of a
 * HeadlessHost through Run. Script points count y down from the top and frame positions count it
 * up from the bottom, so a scripted 200 is expected as 1080. Shots belongs to the frame just
 * handed out and is read before the next call.
 */
using System.Numerics;
using Tessera.Platform;
using Tessera.Platform.Hosting;
using Tessera.Platform.Input;
using Tessera.Platform.Rendering;
using Tessera.Platform.Scenes;
using Tessera.Platform.UI;

namespace Tessera.Tests.Hosting;

public sealed class ScriptPlayerTests
{
    // At the reference size a reference point (x, y) from the top-left is device pixel (x, 1280 - y).
    private static readonly ScreenInfo Screen = new(720, 1280);

    private static ScriptPlayer Player(string text)
    {
        Assert.True(Script.TryParse(text, "s.txt", out var script, out var error), error);
        return new ScriptPlayer(script);
    }

    private static List<InputFrame> AllFrames(ScriptPlayer player, ScreenInfo? screen = null)
    {
        var frames = new List<InputFrame>();
        while (!player.IsFinished) frames.Add(Copy(player.NextFrame(screen ?? Screen)));
        return frames;
    }

    // The player refills one frame object, so frames kept for later are copied.
    private static InputFrame Copy(InputFrame frame)
    {
        // The collections are filled, not assigned, because the player reuses its own. A test that
        // reads a further InputFrame field must have it copied here too, or it sees the default.
        var copy = new InputFrame { Wheel = frame.Wheel, PointerPosition = frame.PointerPosition };
        copy.Touches.AddRange(frame.Touches);
        copy.KeysPressed.UnionWith(frame.KeysPressed);
        copy.DroppedFiles.AddRange(frame.DroppedFiles);
        return copy;
    }

    /// <summary>
    /// A frame without touches joins to "", which the pattern turns into "-", so idle frames stay
    /// visible in the expected text.
    /// </summary>
    private static string Describe(InputFrame frame) =>
        string.Join(" ", frame.Touches.Select(t => $"{t.Phase}({t.Position.X},{t.Position.Y})")) is { Length: > 0 } s ? s : "-";

    /// <summary>
    /// Press and release take one frame each, and "wait N" takes N, in which a held touch is
    /// Stationary. A drag puts N moves between them: 1000 to 400 in 3 steps is 200 a step, hence
    /// 280, 480, 680, 880. A sixth value holds the touch still for that many frames before the
    /// first move. A move with nothing pressed yields no touch.
    /// </summary>
    [Theory]
    [InlineData("tap 100 200", "Began(100,1080)|Ended(100,1080)")]
    [InlineData("press 10 20\nwait 2\nrelease 30 40", "Began(10,1260)|Stationary(10,1260)|Stationary(10,1260)|Ended(30,1240)")]
    [InlineData("drag 100 1000 100 400 3", "Began(100,280)|Moved(100,480)|Moved(100,680)|Moved(100,880)|Ended(100,880)")]
    [InlineData("wait 2\nkey A", "-|-|-")]
    [InlineData("press 100 200\nmove 100 600 2\nmove 300 600\nrelease 300 600", "Began(100,1080)|Moved(100,880)|Moved(100,680)|Moved(300,680)|Ended(300,680)")]
    [InlineData("move 50 60\ntap 1 2", "-|Began(1,1278)|Ended(1,1278)")]
    [InlineData("drag 100 1000 100 400 2 3", "Began(100,280)|Stationary(100,280)|Stationary(100,280)|Stationary(100,280)|Moved(100,580)|Moved(100,880)|Ended(100,880)")]
    public void Commands_become_touches_frame_by_frame(string text, string expected)
    {
        Assert.Equal(expected, string.Join("|", AllFrames(Player(text)).Select(Describe)));
    }

    [Fact]
    public void Drag_moves_carry_their_step_as_delta()
    {
        var frames = AllFrames(Player("drag 0 0 0 300 3"));

        // 300 down in 3 steps is 100 a move, negative because device y grows upwards; the press
        // and the release carry no delta.
        Assert.Equal([0f, -100f, -100f, -100f, 0f], frames.Select(f => f.Touches[0].DeltaPosition.Y));
    }

    [Fact]
    public void Wheel_key_and_drop_fill_their_fields()
    {
        var frames = AllFrames(Player("wheel 360 700 -2\nkey Escape\ndrop /tmp/cat.png"));

        Assert.Equal(-2f, frames[0].Wheel);
        Assert.Equal(new Vector2(360, 580), frames[0].PointerPosition);
        // Escape is reported as "Back" as well. The keys are sorted because a set promises no
        // order.
        Assert.Equal(["Back", "Escape"], frames[1].KeysPressed.Order());
        Assert.Equal(["/tmp/cat.png"], frames[2].DroppedFiles);
    }

    [Fact]
    public void Chords_and_hover_moves_reach_the_frame()
    {
        var frames = AllFrames(Player("key shift+ctrl+z\nkey Ctrl+Y\nmove 360 700"));

        // A chord arrives as one string with its modifiers in a fixed order and spelling, so
        // "shift+ctrl+z" must match "Ctrl+Shift+Z".
        Assert.Equal(["Ctrl+Shift+Z"], frames[0].KeysPressed);
        Assert.Equal(["Ctrl+Y"], frames[1].KeysPressed);
        Assert.Empty(frames[2].Touches);
        Assert.Equal(new Vector2(360, 580), frames[2].PointerPosition);
    }

    [Fact]
    public void Points_follow_the_screen_as_it_is_when_the_frame_is_handed_out()
    {
        var screen = new ScreenInfo(720, 1280);
        var player = Player("tap 360 640");
        var press = Copy(player.NextFrame(screen));
        // Halving the screen between press and release shows that a point is converted anew for
        // each frame: the centre (360, 640) is released at (180, 320), still the centre.
        screen.Resize(360, 640);
        var release = player.NextFrame(screen);

        Assert.Equal(new Vector2(360, 640), press.Touches[0].Position);
        Assert.Equal(new Vector2(180, 320), release.Touches[0].Position);
    }

    [Fact]
    public void Shots_come_after_the_frame_of_the_command_before_them()
    {
        var player = Player("shot /tmp/a.png\ntap 1 1\nshot /tmp/b.png\nshot /tmp/c.png\nwait 2\nshot /tmp/d.png");
        var shots = new List<string>();
        while (!player.IsFinished)
        {
            player.NextFrame(Screen);
            shots.Add(string.Join(",", player.Shots.Select(Path.GetFileName)));
        }

        // An empty first frame for the leading shot, then press, release (+b, c), two waits (+d).
        Assert.Equal(["a.png", "", "b.png,c.png", "", "d.png"], shots);
    }

    [Fact]
    public void A_long_wait_is_produced_lazily()
    {
        // Takes 1000 frames of the longest wait a script may ask for; the player must hand them
        // out one by one and still have more to give.
        var player = Player($"wait {Script.MaxFrameCount}");

        for (var i = 0; i < 1000; i++) player.NextFrame(Screen);

        Assert.False(player.IsFinished);
    }

    [Fact]
    public void A_scripted_tap_clicks_the_button_under_its_point_and_nothing_else()
    {
        var clicks = new List<string>();
        using var host = new HeadlessHost(boot: runtime => BuildButtons(runtime, clicks));
        host.Step();

        // The first two taps fall inside the left and the right button. The third, at y 400, lies
        // below both and must click nothing.
        Run(host.Runtime, Player("tap 200 150\nwait 1\ntap 500 150\nwait 1\ntap 200 400"));

        Assert.Equal(["left", "right"], clicks);
    }

    [Fact]
    public void Turning_the_wheel_towards_the_user_scrolls_a_list_down()
    {
        // The scene callback assigns this, so it may be read only after the scene has been loaded.
        ScrollView scroll = null!;
        using var host = new HeadlessHost(boot: runtime =>
        {
            runtime.Scenes.Register("List", scene =>
            {
                var canvas = scene.CreateRoot("Canvas");
                canvas.AddComponent<Canvas>();
                var viewport = new Node("Viewport", canvas).Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 1000));
                viewport.AddComponent<Image>();
                viewport.AddComponent<RectMask>();
                // The content is 3000 high in a viewport of 1000, which leaves 2000 to scroll, so
                // the list has room to move. The wheel turns over the canvas centre, which lies
                // inside the viewport.
                var content = new Node("Content", viewport).Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(600, 3000));
                scroll = viewport.AddComponent(new ScrollView { Viewport = viewport, Content = content });
            });
            runtime.Scenes.Load("List");
        });
        host.Step();

        Run(host.Runtime, Player("wheel 360 640 1"));

        // One positive notch moves the list by exactly one WheelStep, and a positive offset means
        // further down.
        Assert.Equal(scroll.WheelStep, scroll.Offset);
    }

    /// <summary>
    /// Hands the player the runtime's own screen, so points are converted for the size the host
    /// really uses.
    /// </summary>
    private static void Run(Runtime runtime, ScriptPlayer player)
    {
        while (!player.IsFinished) runtime.Step(player.NextFrame(runtime.Screen));
    }

    private static void BuildButtons(Runtime runtime, List<string> clicks)
    {
        runtime.Scenes.Register("Buttons", scene =>
        {
            var canvas = scene.CreateRoot("Canvas");
            canvas.AddComponent<Canvas>();
            // Reference rectangles, top-left origin: left (100..300, 100..200), right (400..600, 100..200).
            foreach (var (name, x) in new[] { ("left", 100f), ("right", 400f) })
            {
                // Both (0, 1) vectors refer to the top-left corner, and y grows upwards, so -100
                // places the upper edge 100 below the top.
                var node = new Node(name, canvas).Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -100), new Vector2(200, 100));
                node.AddComponent<Image>();
                // The loop variable is new in each pass, so each handler reports its own button's
                // name.
                node.AddComponent<Button>().Clicked += () => clicks.Add(name);
            }
        });
        runtime.Scenes.Load("Buttons");
    }
}
