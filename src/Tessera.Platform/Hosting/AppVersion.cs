using System.Reflection;

namespace Tessera.Platform.Hosting;

/// <summary>The game's version, as the build stamped it from the project's &lt;Version&gt;.</summary>
public static class AppVersion
{
    /// <summary>The version text, such as "1.0.0".</summary>
    public static string Text { get; } =
        typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(AppVersion).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    /// <summary>What <c>--version</c> prints: "Tessera 1.0.0".</summary>
    public static string Banner => $"Tessera {Text}";

    /// <summary>The User-Agent of the game's HTTP requests: "Tessera/1.0.0".</summary>
    public static string UserAgent => $"Tessera/{Text}";
}
