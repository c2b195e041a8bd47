/*
 * Answers before Download returns, from bytes stored under the exact URL. An unknown URL or a body
 * over maxBytes gives an error instead; exactly maxBytes still succeeds, and failed requests are
 * recorded too.
 */
using Brinewake.Engine;

namespace Brinewake.TestSupport;

/// <summary>Serves canned responses by URL, and records what was asked for.</summary>
public sealed class FakeDownloader : IDownloader
{
    public Dictionary<string, byte[]> Responses { get; } = new();
    public List<string> Requested { get; } = new();

    public void Download(string url, int maxBytes, Action<DownloadResult> done)
    {
        Requested.Add(url);
        if (!Responses.TryGetValue(url, out var data)) done(new DownloadResult(url, null, "not found"));
        else if (data.Length > maxBytes) done(new DownloadResult(url, null, $"longer than {maxBytes} bytes"));
        else done(new DownloadResult(url, data, null));
    }
}
