using Tessera.Platform.Logging;

namespace Tessera.Platform.Services;

/// <summary>The social network layer without a network: it only records initialisation and activations.</summary>
public sealed class LocalSocialService : ISocialService
{
    public bool IsInitialized { get; private set; }

    /// <summary>How often <see cref="Initialize"/> was called.</summary>
    public int InitializeCount { get; private set; }

    /// <summary>How many activations were reported after initialisation.</summary>
    public int ActivationCount { get; private set; }

    /// <summary>Marks the layer ready and runs <paramref name="onInitialized"/> at once.</summary>
    public void Initialize(Action onInitialized)
    {
        InitializeCount++;
        IsInitialized = true;
        onInitialized();
    }

    public void ActivateApp()
    {
        // A real network layer refuses calls before it is ready; saying so here finds the same ordering bugs.
        if (!IsInitialized)
        {
            Log.Error("Social: app activated before initialisation; ignored");
            return;
        }
        ActivationCount++;
        Log.Info("Social: app activated");
    }
}
