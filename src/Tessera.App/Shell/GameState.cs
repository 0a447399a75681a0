using Tessera.Platform;
using Tessera.Platform.Logging;
using Tessera.Platform.Rendering;
using Tessera.Platform.Scenes;

namespace Tessera.App.Shell;

/// <summary>
/// The screen state machine: a stack of screens (the navigation history), the screen object of every value,
/// and the switch that leaves the old screen, enters the new one and announces it.
/// </summary>
public sealed class GameState : Component, IDrawable
{
    /// <summary>The state machine of the main scene.</summary>
    public static GameState? Instance
    {
        get => s_instance.Value;
        private set => s_instance.Value = value;
    }

    private static readonly PerRuntime<GameState> s_instance = new();

    /// <summary>Raised after every switch with the value of <see cref="CurrentState"/>; listeners run in the order added.</summary>
    public event Action<EGameState>? OnStateChange;

    public EGameState m_DefaultState = EGameState.MenuState;

    public BaseState? m_MainMenuState;
    public BaseState? m_CategoryState;
    public BaseState? m_PaintingState;
    public BaseState? m_MyArtworkState;
    public BaseState? m_ImportState;
    public BaseState? m_VerifyImageState;
    public BaseState? m_CameraState;
    public BaseState? m_ShareState;

    private readonly Stack<EGameState> m_StateStack = new();
    private BaseState? m_CurrentState;

    /// <summary>
    /// The node a screen with <see cref="EStateEffect.ZoomFromChild"/> grows out of and shrinks back into: the
    /// painting thumbnail that was tapped. The scene setup connects it to the content manager's current painting.
    /// </summary>
    public Func<Node?> CurrentThumbnail { get; set; } = () => null;

    /// <summary>The value of the current screen.</summary>
    public EGameState CurrentState { get; private set; }

    /// <summary>The value that was current before the latest switch (the default screen's own value at the start).</summary>
    public EGameState PreviousState { get; private set; }

    /// <summary>The navigation history, top first (for tests and diagnostics).</summary>
    public IReadOnlyList<EGameState> Stack => m_StateStack.ToArray();

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        m_StateStack.Push(m_DefaultState);
        SetState(m_DefaultState);
    }

    protected override void Update() => m_CurrentState?.OnUpdate();

    void IDrawable.Draw(DrawContext context) => m_CurrentState?.OnDraw();

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Goes forward to <paramref name="state"/>; nothing happens when it is already current.</summary>
    public void PushState(EGameState state)
    {
        if (state == CurrentState) return;
        m_StateStack.Push(state);
        SetState(state);
    }

    /// <summary>Goes back one screen.</summary>
    public void PopState()
    {
        if (m_StateStack.Count < 2)
        {
            Log.Error("No previous state");
            return;
        }
        m_StateStack.Pop();
        SetState(m_StateStack.Peek());
    }

    /// <summary>Goes back to the nearest screen of the set (or the bottom of the stack); that screen enters again even when nothing was popped.</summary>
    public void PopStateUntilReach(EGameState[] reachState)
    {
        var top = PopUntil(reachState);
        SetState(top);
    }

    /// <summary>Goes back to the nearest screen of the set, then forward to <paramref name="state"/>; the screens passed over leave no trace.</summary>
    public void PopStateUntilReachThenPush(EGameState state, EGameState[] reachState)
    {
        PopUntil(reachState);
        PushState(state);
    }

    /// <summary>Replaces the top screen by <paramref name="state"/>.</summary>
    public void PopStateThenPush(EGameState state)
    {
        if (m_StateStack.Count <= 1)
        {
            Log.Error("No previous state");
            return;
        }
        m_StateStack.Pop();
        m_StateStack.Push(state);
        SetState(state);
    }

    /// <summary>The screen object of a value, or none for a value that names no screen.</summary>
    public BaseState? GetStateObject(EGameState state) => state switch
    {
        EGameState.MenuState => m_MainMenuState,
        EGameState.CategoryState => m_CategoryState,
        EGameState.PaintingState => m_PaintingState,
        EGameState.MyArtworkState => m_MyArtworkState,
        EGameState.ImportState => m_ImportState,
        EGameState.CameraState => m_CameraState,
        EGameState.VerifyImageStage => m_VerifyImageState,
        EGameState.ShareState => m_ShareState,
        _ => null,
    };

    private EGameState PopUntil(EGameState[] reachState)
    {
        while (true)
        {
            var top = m_StateStack.Peek();
            if (IsContainState(top, reachState) || m_StateStack.Count < 2) return top;
            m_StateStack.Pop();
        }
    }

    private void SetState(EGameState state)
    {
        PreviousState = m_CurrentState == null ? state : CurrentState;
        CurrentState = state;
        m_CurrentState?.OnExit();
        if (Enum.IsDefined(state)) m_CurrentState = GetStateObject(state);
        m_CurrentState?.OnEnter();
        OnStateChange?.Invoke(CurrentState);
    }

    private static bool IsContainState(EGameState state, EGameState[] stateArray)
    {
        foreach (var s in stateArray)
            if (s == state) return true;
        return false;
    }
}
