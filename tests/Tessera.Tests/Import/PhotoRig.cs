using Tessera.App.Import;
using Tessera.App.Shell;
using Tessera.Platform.Hosting;
using Tessera.Platform.Imaging;
using Tessera.Tests.Support;

namespace Tessera.Tests.Import;

/// <summary>The real game with a fake camera and the scripted picker, opened on the camera screen.</summary>
public sealed class PhotoRig : IDisposable
{
    public readonly FakeCameraFeed Feed = new();
    public readonly HeadlessHost Host;
    public readonly ScriptedPhotoPicker Picker;
    public readonly TempFolder Files = new();

    /// <param name="dataPath">The data folder; one inside <see cref="Files"/> when none.</param>
    /// <param name="loader">The loader the picker decodes with; the game's own when none.</param>
    /// <param name="cameraDir">With a folder, the desktop's camera showing its pictures replaces <see cref="Feed"/>.</param>
    public PhotoRig(string? dataPath = null, ImageLoader? loader = null, string? cameraDir = null)
    {
        var scheduler = new Tessera.Platform.Threading.FrameScheduler();
        var data = dataPath ?? Files.File("data");
        Directory.CreateDirectory(data);
        Host = AppHost.Boot(new HeadlessOptions
        {
            Camera = cameraDir == null ? Feed : null, DataPath = data, Scheduler = scheduler,
            Settings = new HostSettings { CameraDir = cameraDir },
            PhotoPicker = new ScriptedPhotoPicker(data, scheduler) { Loader = loader },
        });
        Picker = (ScriptedPhotoPicker)Host.Services.PhotoPicker!;
        Machine.PushState(EGameState.ImportState);
        Machine.PushState(EGameState.CameraState);
        AppHost.Settle(Host);
    }

    public GameState Machine => GameState.Instance!;
    public CameraState Camera => (CameraState)Machine.GetStateObject(EGameState.CameraState)!;
    public VerifyImageState Verify => (VerifyImageState)Machine.GetStateObject(EGameState.VerifyImageStage)!;

    /// <summary>Clicks a button and lets the frame and any transition run.</summary>
    public void Click(Tessera.Platform.UI.Button? button)
    {
        button!.Click();
        Host.Step(2);
        AppHost.Settle(Host);
    }

    /// <summary>
    /// Steps frames, letting real time pass between them for work done off the frame loop (decoding a picked
    /// picture), until <paramref name="condition"/> holds; false when it never did within <paramref name="seconds"/>.
    /// </summary>
    public bool StepUntil(Func<bool> condition, double seconds = 30)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(2);
            Host.Step();
        }
        return true;
    }

    /// <summary>
    /// Lets a pick or a drop run its course: the picker's copy, then the camera screen's decode of it (both off the
    /// frame loop), and the frame that acts on the outcome.
    /// </summary>
    public void WaitForPicture()
    {
        Host.Step();
        Assert.True(StepUntil(() => Picker.Busy == 0), "the picker's copy did not end");
        Host.Step(2);
        Assert.True(StepUntil(() => !Camera.IsLoadingPicture), "the picture was not decoded");
        Host.Step();
    }

    /// <summary>The message above the screen, or empty.</summary>
    public string Notice => PopupManager.Instance?.NoticeText ?? "";

    /// <summary>Writes a PNG of the given size filled with one color; returns its path.</summary>
    public string Png(string name, int width, int height)
    {
        var t = new Texture2D(width, height);
        t.RawData.Fill(200);
        var path = Files.File(name);
        File.WriteAllBytes(path, t.EncodeToPng());
        t.Release();
        return path;
    }

    public void Dispose()
    {
        Host.Dispose();
        Files.Dispose();
    }
}
