namespace Brinewake.Engine;

/// <summary>Opens a link in the user's browser or store app. The host implements it.</summary>
public interface IUrlOpener
{
    /// <summary>Returns false when the link was refused or could not be opened.</summary>
    bool Open(string url);
}

/// <summary>Headless stand-in: remembers what would have been opened.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();
    /// <summary>Every link fails, as on a machine with nothing to open links with.</summary>
    public bool FailAll { get; set; }
    public bool Open(string url)
    {
        if (!UrlPolicy.IsAllowed(url) || FailAll) return false;
        Opened.Add(url);
        return true;
    }
}

/// <summary>Only web links leave the game: nothing that names a local file or program.</summary>
public static class UrlPolicy
{
    public static bool IsAllowed(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);
}

/// <summary>Result of a download, delivered on the main thread at the start of a frame.</summary>
public sealed class DownloadResult
{
    public DownloadResult(string url, byte[]? data, string? error)
    {
        Url = url;
        Data = data;
        Error = error;
    }

    public string Url { get; }
    public byte[]? Data { get; }
    public string? Error { get; }
    public bool Succeeded => Error == null && Data != null;
    public string Text => Data == null ? "" : System.Text.Encoding.UTF8.GetString(Data);
}

/// <summary>Downloads text and pictures from the web.</summary>
public interface IDownloader
{
    /// <summary>
    /// Fetches <paramref name="url"/>; a body longer than <paramref name="maxBytes"/> fails the download.
    /// <paramref name="done"/> runs exactly once, on any thread.
    /// </summary>
    void Download(string url, int maxBytes, Action<DownloadResult> done);
}

/// <summary>Headless stand-in: every download fails at once, as with no network.</summary>
public sealed class OfflineDownloader : IDownloader
{
    public void Download(string url, int maxBytes, Action<DownloadResult> done) => done(new DownloadResult(url, null, "offline"));
}
