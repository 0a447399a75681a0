/*
 * Plays the game and its SQLite store on a tmpfs that each test fills or remounts read-only, and
 * compares what the player is told, what the game holds in memory and what the disk holds. xUnit
 * builds a new instance for each test, so the constructor mounts a fresh disk and Dispose takes it
 * away again. Each test skips itself when the mount failed, and otherwise works in a data folder
 * below the mount. At the end it opens the folder with a new store, so its last checks depend on
 * what was really written.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Tessera.App.Coloring;
using Tessera.App.Content;
using Tessera.App.Library;
using Tessera.App.Shell;
using Tessera.Platform.Hosting;
using Tessera.Platform.Logging;
using Tessera.Platform.Storage;
using Tessera.Tests.Support;

namespace Tessera.Tests.Scenarios;

// The same as SaveFailureScenarioTests, on a real small disk: a tmpfs of 1 MB that is filled up, or remounted
// read-only. Needs the right to mount (root on Linux); skipped elsewhere.
public sealed class RealDiskFailureTests : IDisposable
{
    private readonly string _mount = Directory.CreateTempSubdirectory("tessera-tmpfs-").FullName;
    /// <summary>
    /// True only when mount exited with 0. It decides both whether the tests run and whether
    /// Dispose has anything to unmount.
    /// </summary>
    private readonly bool _mounted;
    private readonly string _why = "";

    public RealDiskFailureTests()
    {
        if (!OperatingSystem.IsLinux())
        {
            _why = "not Linux";
            return;
        }
        // The error text of a refused mount ends up in _why, which the skip message shows.
        _mounted = Run("mount", ["-t", "tmpfs", "-o", "size=1m", "tmpfs", _mount], out _why);
    }

    public void Dispose()
    {
        // Unmounting comes first because a mount point cannot be removed while in use. The lazy
        // form (-l) detaches it even if a file there is still open, and a disk left read-only by a
        // failed test goes away with it.
        if (_mounted) Run("umount", ["-l", _mount], out _);
        // A temp folder that cannot be deleted must not turn a passed test into a failed one.
        try
        {
            Directory.Delete(_mount, true);
        }
        catch (IOException)
        {
        }
    }

    [SkippableFact]
    public void A_full_disk_is_told_play_goes_on_and_everything_is_stored_once_there_is_room()
    {
        Skip.IfNot(_mounted, $"cannot mount a tmpfs here ({_why})");
        var data = Directory.CreateDirectory(Path.Combine(_mount, "data")).FullName;
        var filler = Path.Combine(_mount, "filler");
        int[] cells;
        using (var prefs = new SqliteKeyValueStore(data))
        using (var host = AppHost.Boot(new HeadlessOptions { DataPath = data, Prefs = prefs }))
        {
            var (screen, item) = Open(host, 1);
            var def = item.PaintingItemData;
            // Six cells that want number 1: the first is painted while there is room, the next
            // four on the full disk, the sixth after room is made.
            cells = Enumerable.Range(0, def.Matrix!.Length).Where(i => def.Matrix[i] == 1).Take(6).ToArray();
            AppHost.TouchCell(host, screen, cells[0]);
            Assert.Equal("", PopupManager.Instance!.NoticeText);

            Fill(filler);
            foreach (var cell in cells[1..5]) AppHost.TouchCell(host, screen, cell);
            Assert.StartsWith("Progress could not be saved: the disk is full.", PopupManager.Instance.NoticeText);
            // One cell from before plus four on the full disk: the failed saves took nothing out
            // of memory.
            Assert.Equal(5, item.PaintingItemDataSave.Matrix!.Count(n => n != 0));
            Assert.Equal(EGameState.PaintingState, GameState.Instance!.CurrentState);
            // A second store on the same folder reads the disk itself, not the values the running
            // game still holds.
            using (var meanwhile = new SqliteKeyValueStore(data))
                Assert.Equal(1, Painted(meanwhile)); // what was stored before is still there, whole

            File.Delete(filler);
            // Freeing the space is not enough by itself; this touch brings the save that succeeds.
            AppHost.TouchCell(host, screen, cells[5]);
            Assert.Equal(SaveProblemNotice.SavedAgainMessage, PopupManager.Instance.NoticeText);
        }
        using var reopened = new SqliteKeyValueStore(data);
        // Only one cell was painted after the space came back, yet all six are stored, because the
        // record carries the whole matrix.
        Assert.Equal(6, Painted(reopened));
    }

    [SkippableFact]
    public void A_read_only_data_folder_is_told_and_the_progress_stored_before_still_loads()
    {
        Skip.IfNot(_mounted, $"cannot mount a tmpfs here ({_why})");
        var data = Directory.CreateDirectory(Path.Combine(_mount, "data")).FullName;
        using (var prefs = new SqliteKeyValueStore(data))
        using (var host = AppHost.Boot(new HeadlessOptions { DataPath = data, Prefs = prefs }))
        {
            var (screen, item) = Open(host, 1);
            var def = item.PaintingItemData;
            AppHost.TouchCell(host, screen, Array.IndexOf(def.Matrix!, 1));
        }
        // The first host and store are closed by now. Linux refuses a read-only remount while a
        // file on the disk is open for writing.
        Assert.True(Run("mount", ["-o", "remount,ro", _mount], out var why), why);

        using (var prefs = new SqliteKeyValueStore(data))
        using (var host = AppHost.Boot(new HeadlessOptions { DataPath = data, Prefs = prefs }))
        {
            var (screen, item) = Open(host, 1);
            Assert.Equal(1, item.PaintingItemDataSave.Matrix!.Count(n => n != 0));
            var def = item.PaintingItemData;
            // Skip(1) passes over the cell painted in the first run, so this touch makes new
            // progress that needs saving.
            AppHost.TouchCell(host, screen, Enumerable.Range(0, def.Matrix!.Length).Where(i => def.Matrix[i] == 1).Skip(1).First());
            Assert.StartsWith("Progress could not be saved:", PopupManager.Instance!.NoticeText);
            Assert.Equal(2, item.PaintingItemDataSave.Matrix!.Count(n => n != 0));
            Assert.Equal(EGameState.PaintingState, GameState.Instance!.CurrentState);
        }
        Assert.True(Run("mount", ["-o", "remount,rw", _mount], out why), why);
        using var reopened = new SqliteKeyValueStore(data);
        // Two cells were painted in memory, but the second never reached the disk, so one remains.
        Assert.Equal(1, Painted(reopened));
    }

    [SkippableFact]
    public void A_file_left_in_log_mode_in_a_read_only_folder_is_still_read()
    {
        Skip.IfNot(_mounted, $"cannot mount a tmpfs here ({_why})");
        var data = Directory.CreateDirectory(Path.Combine(_mount, "data")).FullName;
        var file = Path.Combine(data, SqliteKeyValueStore.FileName);
        using (var store = new SqliteKeyValueStore(data))
        {
            store.SetString("Kept", "stored before");
            store.Save();
        }
        // A run stopped during its close (or another program) left the file in log mode, with no log beside it:
        // SQLite cannot open such a file at all where it cannot make the log's index.
        using (var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString()))
        {
            other.Open();
            using var wal = other.CreateCommand();
            wal.CommandText = "PRAGMA journal_mode = WAL";
            Assert.Equal("wal", wal.ExecuteScalar());
        }
        // With pooling off, disposing the only connection really closes the file, and SQLite then
        // removes the log. The mode is recorded in the database file itself and stays.
        Assert.False(File.Exists(file + "-wal"));
        Assert.True(Run("mount", ["-o", "remount,ro", _mount], out var why), why);

        using (var log = Log.Capture())
        using (var store = new SqliteKeyValueStore(data))
        {
            Assert.Equal("stored before", store.GetString("Kept"));
            // Setting a value succeeds even here; the failure appears only in TrySave, which
            // returns false and gives a reason instead of throwing.
            store.SetString("New", "not kept");
            Assert.False(store.TrySave(out var failure));
            Assert.NotNull(failure);
            Assert.Contains(log.Errors, e => e.Contains("reading it as it is"));
        }
        Assert.True(Run("mount", ["-o", "remount,rw", _mount], out why), why);
        using var reopened = new SqliteKeyValueStore(data);
        Assert.Equal("stored before", reopened.GetString("Kept"));
        Assert.False(reopened.HasKey("New"));
    }

    /// <summary>
    /// Counts the nonzero cells in the stored record of painting 1. A record that is unreadable or
    /// has no matrix gives -1, which cannot be mistaken for a painting with 0 cells painted.
    /// </summary>
    private static int Painted(IKeyValueStore store) =>
        JsonForms.TryRead<PaintingItemDataSave>(store.GetString("DataSavePrefix1"), out var save, out _) && save?.Matrix != null
            ? save.Matrix.Count(n => n != 0)
            : -1;

    /// <summary>
    /// Writes 4096-byte blocks until the disk refuses one. The loop has no other way out, so the
    /// path must lie on the small tmpfs. The file stays behind and holds the space until it is
    /// deleted.
    /// </summary>
    private static void Fill(string path)
    {
        try
        {
            using var stream = File.Create(path);
            var block = new byte[4096];
            while (true) stream.Write(block);
        }
        catch (IOException)
        {
            // Full: exactly what was wanted.
        }
    }

    private static (PaintingState Screen, PaintingItem Item) Open(HeadlessHost host, int id)
    {
        var opened = AppHost.OpenPainting(host, id, 300);
        host.Step(20);
        return opened;
    }

    /// <summary>
    /// Returns true only for exit code 0. Otherwise why holds the program's error output, or the
    /// exception's message when it could not be started at all, so a missing mount program leads to
    /// a skip and not a crash.
    /// </summary>
    private static bool Run(string program, string[] arguments, out string why)
    {
        why = "";
        try
        {
            var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var argument in arguments) start.ArgumentList.Add(argument);
            using var process = Process.Start(start)!;
            // Read to the end before waiting: a child blocked on a full error pipe would never
            // exit.
            why = process.StandardError.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            why = e.Message;
            return false;
        }
    }
}
