/*
 * Exercises a key-to-integer store against a real folder. A typical test opens the store on one
 * path, changes it, then opens the same path again, so the assertions judge what reached the file
 * and not what the first instance still holds in memory. xUnit creates a new StoreTests for each
 * test, so the folder, sink and log are shared only within one test and Dispose removes the
 * folder. Some tests hook the moment between writing the temporary file and replacing the real
 * one. Others hand the store to a Runtime, which must write it without an explicit Save.
 */
using System.Text;
using Brinewake.Engine;

namespace Brinewake.Engine.Tests;

/// <summary>A fresh folder per test, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder() => Path = Directory.CreateTempSubdirectory("brinewake-test-").FullName;
    public string Path { get; }
    public string File(string name) => System.IO.Path.Combine(Path, name);
    /// <summary>
    /// Sorted ordinally because Directory.GetFiles promises no order and the tests compare the
    /// result with literal arrays. Only names directly in the folder are returned.
    /// </summary>
    public string[] Files() => Directory.GetFiles(Path).Select(System.IO.Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal).ToArray()!;
    public void Dispose()
    {
        // Deletes recursively. An IOException, such as from a file still held open, is swallowed
        // so that cleanup cannot fail a test that passed.
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}

public sealed class StoreTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly MemoryLogSink _sink = new();
    private readonly Log _log;

    public StoreTests() => _log = new Log(_sink);
    public void Dispose() => _dir.Dispose();

    private string StorePath => _dir.File(DataPaths.StoreFileName);
    private PersistentStore Open() => PersistentStore.OpenFile(StorePath, _log);

    [Fact]
    public void Save_then_save_again_then_load_keeps_every_value()
    {
        var store = Open();
        store.SetInt("HigestLevel", 4);
        store.SetInt("gold", 250);
        store.Save();
        // Compares content, not timestamps: the repeated Save may or may not touch the file, but
        // its bytes must stay the same.
        var before = File.ReadAllBytes(StorePath);
        store.Save();                 // nothing changed
        store.FlushIfDirty();         // nothing to do
        Assert.Equal(before, File.ReadAllBytes(StorePath));

        var reopened = Open();
        Assert.Equal(4, reopened.GetInt("HigestLevel"));
        Assert.Equal(250, reopened.GetInt("gold"));
        // The count catches a stray or duplicated key that the two lookups above would miss.
        Assert.Equal(2, reopened.Snapshot().Count);
    }

    [Fact]
    public void Opening_and_saving_an_untouched_store_does_not_empty_the_file()
    {
        var first = Open();
        first.SetInt("MissionLevel", 3);
        first.Save();
        var second = Open();
        // Nothing is set on this instance, so a store that wrote only its own changes, or wrote
        // before loading, would lose MissionLevel here.
        second.FlushIfDirty();
        second.Save();
        Assert.Equal(3, Open().GetInt("MissionLevel"));
    }

    [Fact]
    public void Delete_then_save_then_load_forgets_the_key_and_keeps_the_rest()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.Save();
        store.DeleteKey("a");
        // Deleting an absent key must neither throw nor disturb the others.
        store.DeleteKey("never there");
        store.Save();

        var reopened = Open();
        Assert.False(reopened.HasKey("a"));
        Assert.Equal(2, reopened.GetInt("b"));

        reopened.DeleteAll();
        reopened.Save();
        var empty = Open();
        Assert.Empty(empty.Snapshot());
        Assert.True(File.Exists(StorePath));
        Assert.Null(empty.DamagedFileKeptAs); // an empty store is a valid file, not damage
    }

    [Fact]
    public void Missing_keys_read_as_zero_or_the_given_default()
    {
        var store = Open();
        Assert.False(store.HasKey("LevelCurrent"));
        Assert.Equal(0, store.GetInt("LevelCurrent"));
        Assert.Equal(7, store.GetInt("LevelCurrent", 7));
        Assert.False(File.Exists(StorePath)); // reading writes nothing
    }

    [Fact]
    public void A_crash_after_the_temporary_file_is_written_loses_nothing()
    {
        var store = Open();
        store.SetInt("gold", 100);
        store.Save();

        store.SetInt("gold", 999);
        // The hook runs once the temporary file is complete but before it takes the place of the
        // store file. Its exception passes out of Save, leaving the folder as a killed process
        // would: old file intact with 100, new value 999 only in the temporary file.
        store.AfterTemporaryFileWritten = _ => throw new SimulatedCrash(FileStep.Replace);
        Assert.Throws<SimulatedCrash>(() => store.Save());

        // The program is gone; the next run finds the previous save whole, and no leftovers.
        var reopened = Open();
        Assert.Equal(100, reopened.GetInt("gold"));
        Assert.Null(reopened.DamagedFileKeptAs);
        // Opening has cleared the temporary file away. There is no backup either, as only one save
        // has completed.
        Assert.Equal(new[] { DataPaths.StoreFileName }, _dir.Files());
    }

    [Fact]
    public void A_failing_disk_after_the_temporary_file_keeps_the_old_file_and_the_change_is_written_next_time()
    {
        var store = Open();
        store.SetInt("gold", 100);
        store.Save();

        store.SetInt("gold", 150);
        // Unlike the simulated crash, an IOException is absorbed by FlushIfDirty: the store stays
        // dirty, keeps 150 in memory and logs the error. The second flush fails the same way
        // without a second log entry.
        store.AfterTemporaryFileWritten = _ => throw new IOException("disk full");
        store.FlushIfDirty();
        store.FlushIfDirty();
        Assert.Equal(100, Open().GetInt("gold"));
        Assert.True(store.IsDirty);
        Assert.Equal(1, _sink.Count(LogLevel.Error)); // once, not every frame
        Assert.True(_sink.Contains(LogLevel.Error, "disk full"));

        // With the hook gone, the pending 150 is written without being set again, and the file
        // holding 100 stays beside it as the backup.
        store.AfterTemporaryFileWritten = null;
        store.Save();
        Assert.False(store.IsDirty);
        Assert.Equal(150, Open().GetInt("gold"));
        Assert.Equal(new[] { DataPaths.StoreFileName, DataPaths.StoreFileName + ".bak" }, _dir.Files());
    }

    [Fact]
    public void Two_damaged_files_in_a_row_are_both_kept()
    {
        // Plain text cannot be read as a store, so opening keeps it under another name and reports
        // that path. The second damaged file needs a different name, or it would overwrite the
        // first.
        File.WriteAllText(StorePath, "first");
        var first = Open().DamagedFileKeptAs;
        File.WriteAllText(StorePath, "second");
        var second = Open().DamagedFileKeptAs;
        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.NotEqual(first, second);
        Assert.Equal("first", File.ReadAllText(first!));
        Assert.Equal("second", File.ReadAllText(second!));
    }

    [Fact]
    public void A_file_edited_by_hand_with_a_byte_order_mark_still_reads()
    {
        // GetBytes never emits a byte order mark, so the preamble is put in front by hand.
        File.WriteAllBytes(StorePath, Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("{\"gold\": 5}")).ToArray());
        var store = Open();
        Assert.Equal(5, store.GetInt("gold"));
        Assert.Null(store.DamagedFileKeptAs);
    }

    [Fact]
    public void Changes_made_during_a_frame_are_on_disk_at_its_end_and_changes_between_frames_at_shutdown()
    {
        var store = Open();
        var rt = new Runtime(new RuntimeOptions { RethrowCallbackExceptions = true, Seed = 1, Store = store, Log = _log });
        var writer = rt.CreateObject("GameManager").AddComponent<Probe>();
        // Writes the frame number, so each frame makes a new change: 1 is on disk after the first
        // step, 2 after the second.
        writer.OnUpdate = p => { p.Runtime.Store.SetInt("LevelCurrent", p.Time.FrameCount); };

        rt.Step(TestWorld.Frame);
        Assert.Equal(1, Open().GetInt("LevelCurrent"));
        rt.Step(TestWorld.Frame);
        Assert.Equal(2, Open().GetInt("LevelCurrent"));

        writer.OnUpdate = null;
        int writes = store.Writes;
        rt.Steps(10);
        Assert.Equal(writes, store.Writes); // nothing changed: nothing written

        // Set between frames with no step to follow, so only Shutdown can bring it to disk.
        rt.Store.SetInt("quit", 1);
        rt.Shutdown();
        Assert.Equal(1, Open().GetInt("quit"));
    }

    /// <summary>
    /// Changes the store while the old scene is being removed, which is later than the updates of
    /// that frame.
    /// </summary>
    private sealed class SavesOnRemoval : Component
    {
        protected internal override void OnDestroy() => Runtime.Store.SetInt("param_level", 3);
    }

    /// <summary>
    /// Changes the store while the new scene is being built, later still than the removal.
    /// </summary>
    private sealed class WritesOnCreation : Component
    {
        protected internal override void Awake() => Runtime.Store.SetInt("HigestLevel", 1);
    }

    [Fact]
    public void What_a_scene_change_writes_at_the_end_of_a_frame_is_on_disk_when_the_frame_ends()
    {
        var store = Open();
        var rt = new Runtime(new RuntimeOptions { RethrowCallbackExceptions = true, Seed = 1, Store = store, Log = _log });
        rt.Scenes.Register("menu", r => r.CreateObject("menu").AddComponent<SavesOnRemoval>());
        rt.Scenes.Register("game", r => r.CreateObject("GameManager").AddComponent<WritesOnCreation>());
        rt.Scenes.Load("menu");
        var loader = rt.CreateObject("button").AddComponent<Probe>();
        rt.SurviveSceneLoads(loader.GameObject);
        // Clears itself after asking, so the load is requested once.
        loader.OnUpdate = p => { p.Runtime.Scenes.Load("game"); p.OnUpdate = null; };

        // One step covers it all: the update asks for "game", the end of the frame removes "menu"
        // (param_level 3) and builds "game" (HigestLevel 1). Both values are on disk only if the
        // store is written after the scene change.
        rt.Step(TestWorld.Frame);
        var onDisk = Open();
        Assert.Equal(3, onDisk.GetInt("param_level"));
        Assert.Equal(1, onDisk.GetInt("HigestLevel"));
    }

    [Fact]
    public void The_store_creates_its_folder_when_it_first_saves()
    {
        // Two folder levels are missing here, so creating just the last one would not be enough.
        var path = _dir.File(Path.Combine("deeper", "still", DataPaths.StoreFileName));
        var store = PersistentStore.OpenFile(path, _log);
        store.SetInt("a", 1);
        store.Save();
        Assert.Equal(1, PersistentStore.OpenFile(path, _log).GetInt("a"));
    }

    [Fact]
    public void An_in_memory_store_keeps_values_and_writes_no_file()
    {
        // Without a path, Save has no file to write, yet it must still leave the store clean.
        var store = PersistentStore.InMemory();
        store.SetInt("a", 3);
        store.Save();
        Assert.Equal(3, store.GetInt("a"));
        Assert.Null(store.FilePath);
        Assert.False(store.IsDirty);
    }
}
