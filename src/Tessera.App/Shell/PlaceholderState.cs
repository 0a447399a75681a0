/*
 * Builds a simple screen from data: a title bar, with a back button unless the state is the menu,
 * and a centred column of buttons that each run an action on the current GameState. Title, Value
 * and Actions are read once in Awake to build the nodes, so they must be filled before it runs.
 */
using System.Numerics;
using Tessera.App.Scenes;
using Tessera.Platform.Scenes;

namespace Tessera.App.Shell;

/// <summary>A screen that is not built yet: a title and buttons that move on through the app.</summary>
public sealed class PlaceholderState : BaseState
{
    public string Title = "";
    public EGameState Value;
    public readonly List<(string Caption, Action<GameState> Go)> Actions = new();

    protected override void Awake()
    {
        Ui.TitleBar(Node, Title, out var back, withBack: Value != EGameState.MenuState);
        if (back != null) back.Clicked += () => GameState.Instance?.PopState();
        // Each row takes 130 units, a 100-high button and a 30 gap: three actions give a height of
        // 390, with button tops at 0, -130 and -260.
        var column = Ui.At(Node, "Actions", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, Actions.Count * 130));
        for (var i = 0; i < Actions.Count; i++)
        {
            var (caption, go) = Actions[i];
            var node = Ui.At(column, caption, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -i * 130), new Vector2(520, 100));
            Ui.Button(node, caption, Theme.Accent, Theme.Surface).Clicked += () =>
            {
                if (GameState.Instance is { } gs) go(gs);
            };
        }
        base.Awake();
    }

    public override void OnEnter()
    {
        base.OnEnter();
        Services.AnalyticsManager.Instance.LogState(Value);
    }
}
