namespace Brinewake.Engine;

/// <summary>
/// One running copy owns a data folder: it holds an exclusive lock on "brinewake.lock" inside it for
/// as long as it runs. The system drops the lock when the process ends, however it ends, so a crash
/// never leaves the folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "brinewake.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>
    /// Takes the folder's lock. Returns null when another running copy holds it, with
    /// <paramref name="problem"/> saying so; also null (and why) when the lock file cannot be made at all.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out string? problem, out bool heldByAnother)
    {
        problem = null;
        heldByAnother = false;
        var path = Path.Combine(folder, FileName);
        try
        {
            // FileShare.None is an exclusive lock: flock(2) on Unix, a share mode on Windows.
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 1);
            return new DataFolderLock(file);
        }
        catch (IOException e) when (File.Exists(path) && e is not FileNotFoundException and not DirectoryNotFoundException && IsSharingViolation(e))
        {
            heldByAnother = true;
            problem = $"Another copy of the game is already using the data folder {folder}";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"The data folder {folder} cannot be locked ({e.Message})";
            return null;
        }
    }

    // .NET reports a held lock as a sharing violation (HResult 0x80070020, or EWOULDBLOCK's 11 on Unix).
    private static bool IsSharingViolation(IOException e) =>
        e.HResult is unchecked((int)0x80070020) or 11 || e.Message.Contains("being used by another process", StringComparison.Ordinal);

    public void Dispose() => _file.Dispose();
}
