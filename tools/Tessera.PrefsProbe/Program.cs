using Tessera.Platform.Storage;

namespace Tessera.PrefsProbe;

/// <summary>
/// Writes to the settings store the way the game does and then waits to be killed, so a test can check from
/// another process what a crash keeps: <c>Tessera.PrefsProbe DIR</c>.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Tessera.PrefsProbe DATA_DIR");
            return 2;
        }
        var store = new SqliteKeyValueStore(args[0]);
        store.SetInt("Flushed", 42);
        store.SetString("FlushedText", "saved before the crash");
        store.DeleteKey("Doomed");
        store.Save();
        store.SetString("Unflushed", "never saved");
        store.SetInt("Flushed", 7);
        Console.WriteLine("saved");
        Console.Out.Flush();
        // Deliberately never disposed: the test kills the process here.
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }
}
