using System.Globalization;
using Tessera.App.Shell;
using Tessera.Platform;

namespace Tessera.App.Services;

/// <summary>Reports screens, opened paintings, tools and user actions to the analytics service; every event carries one parameter with the value 1.</summary>
public sealed class AnalyticsManager : Singleton<AnalyticsManager>
{
    private bool m_IsInit;

    private static Platform.Services.IAnalyticsService Service => Runtime.Current.Services.Analytics;

    /// <summary>Switches collection on; a second call does nothing.</summary>
    public void Init()
    {
        if (m_IsInit) return;
        m_IsInit = true;
        Service.SetCollectionEnabled(true);
    }

    /// <summary>A screen was entered.</summary>
    public void LogState(EGameState state) => Service.LogEvent("GameState", state.ToString(), 1);

    /// <summary>A painting was opened: "Custom" for a custom painting, else its number.</summary>
    public void LogPaintingItem(bool isCustom, int id) =>
        Service.LogEvent("PaintingItem", isCustom ? "Custom" : id.ToString(CultureInfo.InvariantCulture), 1);

    /// <summary>A tool was selected.</summary>
    public void LogSpecialEffect(ESpecialEffect specialEffect) => Service.LogEvent("SpecialEffect", specialEffect.ToString(), 1);

    /// <summary>A user action happened.</summary>
    public void LogAction(EActionType action) => Service.LogEvent("UserAction", action.ToString(), 1);
}
