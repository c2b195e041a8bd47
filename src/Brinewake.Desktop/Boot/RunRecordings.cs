using System.Globalization;
using Brinewake.Engine;

namespace Brinewake.Desktop;

/// <summary>
/// Where played runs are recorded without asking: the data folder's "replays", the newest
/// <see cref="Kept"/> kept, so a player who meets a fault can attach the run that showed it.
/// Only files this game named ("run-...") are ever removed.
/// </summary>
internal static class RunRecordings
{
    public const int Kept = 5;
    public const string FolderName = "replays";
    private const string Prefix = "run-";

    public static string Folder(string dataDir) => Path.Combine(dataDir, FolderName);

    /// <summary>The file for a run starting <paramref name="now"/>, after making room for it: the oldest beyond the last <see cref="Kept"/> - 1 go.</summary>
    public static string Next(string dataDir, DateTime now, Log log)
    {
        var folder = Folder(dataDir);
        Directory.CreateDirectory(folder);
        var runs = Existing(folder);
        for (int i = 0; i + Kept - 1 < runs.Count; i++)
        {
            try { File.Delete(runs[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Warning($"An old recording ({runs[i]}) could not be removed: {e.Message}."); }
        }
        string stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, Prefix + stamp + ReplayFile.Extension);
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{Prefix}{stamp}-{n}{ReplayFile.Extension}");
        return path;
    }

    /// <summary>The runs recorded so far, oldest first (their names sort by time).</summary>
    public static List<string> Existing(string folder)
    {
        var list = new List<string>();
        if (!Directory.Exists(folder)) return list;
        foreach (var f in Directory.EnumerateFiles(folder, Prefix + "*" + ReplayFile.Extension))
            if (!new FileInfo(f).Attributes.HasFlag(FileAttributes.Directory)) list.Add(f);
        list.Sort(StringComparer.Ordinal);
        return list;
    }
}
