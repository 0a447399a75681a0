using Tessera.App.Services;
using Tessera.Platform.Hosting;
using Tessera.Platform.Scenes;
using Tessera.Tests.Services;

namespace Tessera.Tests.Coloring;

/// <summary>A canvas scene with a sound manager that records what plays and analytics that records what is reported.</summary>
public sealed class ControlsRig : IDisposable
{
    public readonly RecordingAudio Audio = new();
    public readonly RecordingAnalytics Analytics = new();
    public readonly HeadlessHost Host;
    public readonly Node Root;

    public ControlsRig()
    {
        Host = ServiceHost.Create(new HeadlessOptions { Audio = Audio, Analytics = Analytics });
        Root = ServiceHost.Root(Host);
        SoundSynth.Fill(new Node("SoundManager", Root).AddComponent<SoundManager>());
        AnalyticsManager.Instance.Init();
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
