using Tessera.Platform.Hosting;
using Tessera.Platform.Scenes;
using Tessera.Platform.UI;

namespace Tessera.Tests.Services;

/// <summary>A headless host with one small scene, for the managers that need no screens.</summary>
public static class ServiceHost
{
    /// <summary>A host whose active scene holds a single canvas root.</summary>
    public static HeadlessHost Create(HeadlessOptions? options = null) =>
        new(options, rt =>
        {
            rt.Scenes.Register("Test", s => s.CreateRoot("Root").AddComponent<Canvas>());
            rt.Scenes.Load("Test");
        });

    /// <summary>The canvas root of the scene.</summary>
    public static Node Root(HeadlessHost host) => host.Runtime.Scenes.Active!.Roots[0];
}
