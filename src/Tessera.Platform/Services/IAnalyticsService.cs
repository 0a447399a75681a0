namespace Tessera.Platform.Services;

/// <summary>Where the app's usage events go.</summary>
public interface IAnalyticsService
{
    /// <summary>Switches collection on or off; events logged while it is off are dropped.</summary>
    void SetCollectionEnabled(bool enabled);

    /// <summary>Records an event with one integer parameter.</summary>
    void LogEvent(string name, string parameterName, int value);

    /// <summary>Sets a user property.</summary>
    void SetUserProperty(string name, string value);
}
