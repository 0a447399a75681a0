using Tessera.App.Shell;
using Tessera.Platform;
using Tessera.Platform.Hosting;
using Tessera.Platform.Scenes;
using Tessera.Platform.UI;

namespace Tessera.Tests.Support;

/// <summary>Hosts with one canvas scene, for tests of widgets and components.</summary>
public static class CanvasScene
{
    /// <summary>A headless host whose scene holds one canvas root; <paramref name="root"/> is that root.</summary>
    public static HeadlessHost Create(out Node root)
    {
        var host = new HeadlessHost(boot: rt =>
        {
            rt.Scenes.Register("Canvas", s => s.CreateRoot("Root").AddComponent<Canvas>());
            rt.Scenes.Load("Canvas");
        });
        root = host.Runtime.Scenes.Active!.Roots[0];
        return host;
    }
}

/// <summary>A screen with nothing on it that reports itself to analytics on entry, like every screen of the game.</summary>
public sealed class StandInState : BaseState
{
    public EGameState Value;

    public override void OnEnter()
    {
        base.OnEnter();
        Tessera.App.Services.AnalyticsManager.Instance.LogState(Value);
    }
}

/// <summary>A screen that writes its enters and exits to a shared journal.</summary>
public sealed class JournalState : BaseState
{
    public string Label = "";
    public List<string> Journal = new();
    public Action? OnEntered;

    public override void OnEnter()
    {
        base.OnEnter();
        Journal.Add("enter:" + Label);
        OnEntered?.Invoke();
    }

    public override void OnExit()
    {
        base.OnExit();
        Journal.Add("exit:" + Label);
    }
}

/// <summary>A scene with the state machine over journal screens, on a headless host.</summary>
public sealed class StateMachineRig : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly List<string> Journal = new();
    public readonly List<EGameState> Announced = new();
    public readonly Dictionary<EGameState, JournalState> Screens = new();
    public GameState Machine = null!;

    public StateMachineRig()
    {
        Host = new HeadlessHost(boot: Build);
        Host.Step(); // first frame: the default screen enters
        Machine.OnStateChange += s => Announced.Add(s);
        Journal.Clear();
    }

    private void Build(Runtime runtime)
    {
        runtime.Scenes.Register("Test", scene =>
        {
            var canvas = scene.CreateRoot("Canvas");
            canvas.AddComponent<Canvas>();
            Machine = new Node("GameState", canvas).AddComponent<GameState>();
            foreach (var value in Enum.GetValues<EGameState>())
            {
                var panel = new Node(value.ToString(), canvas).Stretch();
                panel.AddComponent<CanvasGroup>();
                Screens[value] = panel.AddComponent(new JournalState { Label = value.ToString(), Journal = Journal });
            }
            Machine.m_MainMenuState = Screens[EGameState.MenuState];
            Machine.m_CategoryState = Screens[EGameState.CategoryState];
            Machine.m_PaintingState = Screens[EGameState.PaintingState];
            Machine.m_MyArtworkState = Screens[EGameState.MyArtworkState];
            Machine.m_ImportState = Screens[EGameState.ImportState];
            Machine.m_CameraState = Screens[EGameState.CameraState];
            Machine.m_VerifyImageState = Screens[EGameState.VerifyImageStage];
            Machine.m_ShareState = Screens[EGameState.ShareState];
        });
        runtime.Scenes.Load("Test");
    }

    public void Dispose() => Host.Dispose();
}
