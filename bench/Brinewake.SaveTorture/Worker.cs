using Brinewake.Engine;
using Brinewake.Game;

namespace Brinewake.SaveTorture;

/// <summary>
/// The child processes the harness kills, traces and races. Each prints one line per event on
/// standard output, flushed at once, so whatever the harness read before a kill is what happened.
/// </summary>
public static class Worker
{
    /// <summary>
    /// A save loop: counts up under <paramref name="key"/> from what is stored and prints "ack N" once
    /// save N returned as written; "fail N" when it did not. A second key always holds 7N+3, so a
    /// file mixing two saves shows. A <paramref name="mutant"/> (see <see cref="MutantFileSystem"/>)
    /// saves through a deliberately broken file system.
    /// </summary>
    public static int SaveLoop(string dir, string key, int saves, bool takeLock, string? mutant = null)
    {
        var log = new Log(new StderrSink());
        DataFolderLock? folderLock = null;
        string? readOnly = null;
        if (takeLock)
        {
            // As the game does: no lock, no saving.
            folderLock = DataFolderLock.TryAcquire(dir, out var problem, out _);
            if (folderLock == null) readOnly = problem;
        }
        try
        {
            var path = Path.Combine(dir, DataPaths.StoreFileName);
            var store = mutant == null
                ? PersistentStore.OpenFile(path, log, readOnly)
                : PersistentStore.OpenFile(path, log, new MutantFileSystem(mutant), readOnly);
            Say(store.CanSave ? "ready" : "readonly");
            int start = store.GetInt(key);
            for (int i = start + 1; saves <= 0 || i <= start + saves; i++)
            {
                store.SetInt(key, i);
                store.SetInt(key + "_check", i * 7 + 3);
                store.Save();
                Say(store.IsDirty ? $"fail {i}" : $"ack {i}");
                if (!store.CanSave) Thread.Sleep(5);
            }
            return 0;
        }
        finally { folderLock?.Dispose(); }
    }

    /// <summary>
    /// Starts the game headless on the folder as the host does (the folder's lock, the log file, the
    /// store), plays a little of the menu and a mission, saves once more, and prints what it loaded
    /// and whether that save was written and reads back.
    /// </summary>
    public static int StartGame(string dir)
    {
        var sink = new MemoryLogSink();
        var log = new Log(sink, new StderrSink());
        using var folderLock = DataFolderLock.TryAcquire(dir, out var lockProblem, out _);
        FileLogSink? fileLog = null;
        try { fileLog = new FileLogSink(DataPaths.LogPath(dir)); log.AddSink(fileLog); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Warning($"The log file cannot be written ({e.Message})."); }
        var path = Path.Combine(dir, DataPaths.StoreFileName);
        var store = PersistentStore.OpenFile(path, log, folderLock == null ? lockProblem : null);
        var rt = new Runtime(new RuntimeOptions { Log = log, Store = store, Seed = 1 });
        GameScenes.Register(rt);
        rt.Scenes.Load(GameScenes.Menu);
        for (int i = 0; i < 30; i++) rt.Step(1f / 60f);
        StaticData.MissionLevel = 1;
        rt.Scenes.Load(GameScenes.Game);
        for (int i = 0; i < 120; i++) rt.Step(1f / 60f);
        rt.Shutdown();
        store.SetInt("TortureMark", 4242);
        store.Save();
        bool saved = !store.IsDirty;
        // Read only: a check must not move a damaged file aside itself.
        bool reads = PersistentStore.OpenFile(path, new Log(), readOnlyBecause: "checking").GetInt("TortureMark") == 4242;
        fileLog?.Dispose();
        Say($"started gold={StaticData.GoldCurrent} highest={StaticData.HigestLevel} backup={store.LoadedFromBackup} aside={store.DamagedFileKeptAs != null} errors={rt.CallbackExceptions} saved={saved} reads={reads}");
        return 0;
    }

    internal static void Say(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }

    private sealed class StderrSink : ILogSink
    {
        public void Write(LogLevel level, string message) => Console.Error.WriteLine($"{level}: {message}");
    }
}
