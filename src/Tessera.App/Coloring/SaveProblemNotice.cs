using Tessera.App.Content;
using Tessera.App.Shell;
using Tessera.Platform.Scenes;

namespace Tessera.App.Coloring;

/// <summary>
/// Tells the player, on the painting screen, when progress cannot be saved: a message that stays while saves
/// fail (the painting stays open and playable, the progress is kept in memory), and a short "saved" once a save
/// works again and has stored it.
/// </summary>
public sealed class SaveProblemNotice : Component
{
    /// <summary>The message while saves fail, for a reason such as "the disk is full".</summary>
    public static string MessageFor(string problem) =>
        $"Progress could not be saved: {problem}. Keep painting: your progress is kept and saved as soon as that works again.";

    /// <summary>The message once a save works again.</summary>
    public const string SavedAgainMessage = "Progress saved.";

    private bool _showing;

    protected override void OnEnable()
    {
        DataManager.Instance.SaveProblemChanged += HandleSaveProblemChanged;
        if (DataManager.Instance.SaveProblem is { } problem) Show(problem);
    }

    protected override void OnDisable()
    {
        DataManager.Instance.SaveProblemChanged -= HandleSaveProblemChanged;
        if (_showing) PopupManager.Instance?.HideNotice();
        _showing = false;
    }

    private void HandleSaveProblemChanged(string? problem)
    {
        if (problem != null)
        {
            Show(problem);
            return;
        }
        if (!_showing) return;
        _showing = false;
        PopupManager.Instance?.ShowNotice(SavedAgainMessage);
    }

    private void Show(string problem)
    {
        _showing = true;
        PopupManager.Instance?.ShowNotice(MessageFor(problem), sticky: true);
    }
}
