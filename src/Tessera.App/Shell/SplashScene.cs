using Tessera.App.Coloring;
using Tessera.App.Content;
using Tessera.App.Services;
using Tessera.Platform.Logging;
using Tessera.Platform.Routines;
using Tessera.Platform.Scenes;
using Tessera.Platform.UI;

namespace Tessera.App.Shell;

/// <summary>
/// The start-up screen: prepares the app behind a progress bar (content first), then loads the main scene and
/// switches to it.
/// </summary>
public sealed class SplashScene : Component
{
    public Slider? m_Slider;
    private SceneLoadOperation? m_AsyncOperation;

    /// <summary>The progress bar's value.</summary>
    public float Progress => m_Slider?.Value ?? 0;

    protected override void Awake()
    {
        if (m_Slider != null) m_Slider.Value = 0;
    }

    protected override void Start() => StartRoutine(StartUp());

    private IEnumerator<object?> StartUp()
    {
        Runtime.TargetFrameRate = 60;
        var now = Runtime.Clock.UtcNow;
        Runtime.SeedRandom(now.Minute + now.Second + now.Millisecond);
        // The content loads as a routine of its own: should it fail, it ends with an error line and this one goes
        // on, so the player always reaches the library with whatever did load.
        Routine? content = null;
        Step("DataManager.Init", () => content = StartRoutine(DataManager.Instance.Init()));
        if (content != null) yield return content;
        SetProgress(0.1f);
        Step("GameManager.Init", () => GameManager.Instance.Init());
        Step("AnalyticsManager.Init", () => AnalyticsManager.Instance.Init());
        Step("FacebookManager.Init", () => FacebookManager.Instance.Init());
        Step("RemoteConfigManager.Init", () => RemoteConfigManager.Instance.Init());
        // The main scene loads during the half-second wait, held back from activation: by the end of the wait it is
        // usually ready, and the bar shows the part of its loading still to go.
        m_AsyncOperation = Runtime.Scenes.LoadAsync(TesseraGame.MainSceneName);
        m_AsyncOperation.AllowSceneActivation = false;
        // Real time: the frame that builds the main scene may be long, and must not stretch the wait.
        yield return Platform.Routines.Wait.Realtime(0.5);
        SetProgress(0.2f);
        StartRoutine(Wait());
    }

    private IEnumerator<object?> Wait()
    {
        var op = m_AsyncOperation!;
        while (true)
        {
            var p = op.Progress;
            if (p < 0.9f)
            {
                SetProgress(p * 0.7f / 0.9f + 0.2f);
                yield return null;
                continue;
            }
            SetProgress(1);
            Helper.CleanUp();
            yield return null;
            op.AllowSceneActivation = true;
            yield break;
        }
    }

    private static void Step(string name, Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Log.Error($"Start-up: {name} failed: {e}; going on without it");
        }
    }

    private void SetProgress(float value)
    {
        if (m_Slider != null) m_Slider.Value = value;
    }
}
