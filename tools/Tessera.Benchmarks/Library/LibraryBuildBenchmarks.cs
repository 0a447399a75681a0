using BenchmarkDotNet.Attributes;
using Tessera.App;
using Tessera.App.Shell;
using Tessera.Platform.Hosting;
using Tessera.Platform.Logging;
using Tessera.Tests.Support;

namespace Tessera.Benchmarks.Library;

/// <summary>
/// Start-up to a usable library with the 44 built-in paintings and 1000 downloaded ones: loading every definition,
/// building every row and thumbnail (each drawn by ApplyColor) and drawing the first frame.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class LibraryBuildBenchmarks
{
    private string _data = "";

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _data = Directory.CreateTempSubdirectory("tessera-bench-").FullName;
        SyntheticCatalogue.Write(_data, 1000);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_data, true);

    [Benchmark]
    public int BootToLibrary()
    {
        using var host = new HeadlessHost(new HeadlessOptions { DataPath = _data }, TesseraGame.Boot);
        var frames = 0;
        while (GameState.Instance?.GetStateObject(EGameState.MenuState) is not { Node.ActiveSelf: true } && frames < 600)
        {
            host.Step();
            frames++;
        }
        host.Draw(out _);
        return frames;
    }
}
