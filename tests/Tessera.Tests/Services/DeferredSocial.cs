using Tessera.Platform.Services;

namespace Tessera.Tests.Services;

/// <summary>A social network layer whose initialisation finishes only when the test says so.</summary>
public sealed class DeferredSocial : ISocialService
{
    private Action? _pending;

    public bool IsInitialized { get; private set; }
    public int InitializeCount { get; private set; }
    public int ActivationCount { get; private set; }

    public void Initialize(Action onInitialized)
    {
        InitializeCount++;
        _pending = onInitialized;
    }

    /// <summary>Ends the pending initialisation, successfully or not.</summary>
    public void Complete(bool success)
    {
        IsInitialized = success;
        var callback = _pending;
        _pending = null;
        callback?.Invoke();
    }

    public void ActivateApp() => ActivationCount++;
}
