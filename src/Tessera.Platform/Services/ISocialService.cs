namespace Tessera.Platform.Services;

/// <summary>The social network layer: it is initialised once and told whenever the app becomes active.</summary>
public interface ISocialService
{
    bool IsInitialized { get; }

    /// <summary>Initialises the layer; <paramref name="onInitialized"/> runs when it is ready.</summary>
    void Initialize(Action onInitialized);

    /// <summary>Reports that the app was activated (started or brought back to the front).</summary>
    void ActivateApp();
}
