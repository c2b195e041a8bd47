using Brinewake.Engine;

namespace Brinewake.Engine.Tests;

/// <summary>The steps of a save and of a load, as the store's file system seam sees them.</summary>
public enum FileStep { Read, Write, Sync, Replace, MoveAside, SyncFolder }

/// <summary>The process died at this step; whatever the step had done to the disk stays.</summary>
public sealed class SimulatedCrash : Exception
{
    public SimulatedCrash(FileStep step) : base($"crash at {step}") { }
}

/// <summary>
/// The real disk, with a hook that can fail or interrupt any one step. A failing write leaves half
/// the bytes behind, a failing sync leaves the bytes written but unsynced, as a real disk would.
/// </summary>
internal sealed class FaultyFileSystem : IStoreFileSystem
{
    private readonly DiskStoreFileSystem _disk = DiskStoreFileSystem.Instance;

    /// <summary>Asked before every step with its number (from 1) and path; returns what to throw, or null.</summary>
    public Func<FileStep, int, string, Exception?>? Fault { get; set; }

    /// <summary>Steps done so far (counted whether or not they failed).</summary>
    public int Steps { get; private set; }

    public List<FileStep> Log { get; } = new();

    private Exception? Ask(FileStep step, string path)
    {
        Steps++;
        Log.Add(step);
        return Fault?.Invoke(step, Steps, path);
    }

    public StoreFileKind Read(string path, int maxBytes, out byte[] bytes)
    {
        if (Ask(FileStep.Read, path) is { } e) throw e;
        return _disk.Read(path, maxBytes, out bytes);
    }

    public void WriteAndSync(string path, ReadOnlySpan<byte> bytes)
    {
        if (Ask(FileStep.Write, path) is { } w)
        {
            File.WriteAllBytes(path, bytes[..(bytes.Length / 2)].ToArray());
            throw w;
        }
        if (Ask(FileStep.Sync, path) is { } s)
        {
            File.WriteAllBytes(path, bytes.ToArray());
            throw s;
        }
        _disk.WriteAndSync(path, bytes);
    }

    public void Replace(string from, string to)
    {
        if (Ask(FileStep.Replace, to) is { } e) throw e;
        _disk.Replace(from, to);
    }

    public void MoveAside(string from, string to)
    {
        if (Ask(FileStep.MoveAside, from) is { } e) throw e;
        _disk.MoveAside(from, to);
    }

    public void SyncFolder(string folder)
    {
        if (Ask(FileStep.SyncFolder, folder) is { } e) throw e;
        _disk.SyncFolder(folder);
    }

    public bool Exists(string path) => _disk.Exists(path);
    public bool IsFolder(string path) => _disk.IsFolder(path);
    public void Delete(string path) => _disk.Delete(path);
    public IEnumerable<string> List(string folder, string pattern) => _disk.List(folder, pattern);
    public void CreateFolder(string folder) => _disk.CreateFolder(folder);
}
