using Tessera.Platform;
using Tessera.Platform.Logging;
using Tessera.Platform.Scenes;

namespace Tessera.App.Shell;

/// <summary>
/// Base of the app's managers: one instance per running app (so one per process in the game), found in the loaded
/// scenes or created on first use, and kept alive across scene switches.
/// </summary>
public abstract class Singleton<T> : Component where T : Component, new()
{
    private static readonly PerRuntime<T> m_Instance = new();
    private static readonly object m_Lock = new();

    /// <summary>The one instance of the manager.</summary>
    public static T Instance
    {
        get
        {
            lock (m_Lock)
            {
                var runtime = Runtime.Current;
                if (m_Instance.Value is { IsDestroyed: false } live && live.Node.Runtime == runtime) return live;
                var found = runtime.FindObjectsOfType<T>();
                var instance = found.Count > 0 ? found[0] : null;
                m_Instance.Value = instance;
                if (found.Count > 1)
                {
                    Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                    return instance!;
                }
                if (instance == null)
                {
                    var node = new Node("(singleton) " + typeof(T).Name);
                    runtime.Scenes.Persistent.AddRoot(node);
                    instance = node.AddComponent<T>();
                    m_Instance.Value = instance;
                    Log.Info($"[Singleton] An instance of {typeof(T).Name} is needed in the scene, so '{node.Name}' was created and kept across scene switches.");
                }
                else
                {
                    Log.Info("[Singleton] Using instance already created: " + instance.Node.Name);
                }
                return instance;
            }
        }
    }
}
