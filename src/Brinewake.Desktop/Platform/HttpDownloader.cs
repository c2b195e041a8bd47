/*
 * Fetches a web address into memory and reports the outcome through a callback. Download starts
 * Run and does not wait for the network; Run holds the deadline and turns the failures it expects
 * into a DownloadResult, while Fetch walks the redirects and reads the body. One HttpClient serves
 * an instance's downloads until Dispose.
 */
using System.Net;
using Brinewake.Engine;

namespace Brinewake.Desktop.Platform;

/// <summary>
/// Downloads over HTTP(S), for data from outside that must not be trusted: web addresses only,
/// a few redirects that stay on the web and never drop from https to http, a time limit for the
/// whole exchange (a server that trickles its body is cut off too), and a size limit counted while
/// the body arrives, whatever the server claims. Nothing is decompressed on the way.
/// </summary>
public sealed class HttpDownloader : IDownloader, IDisposable
{
    public const int MaxRedirects = 3;
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private readonly HttpClient _client;
    private readonly TimeSpan _timeout;

    public HttpDownloader(TimeSpan? timeout = null)
    {
        _timeout = timeout ?? DefaultTimeout;
        // Redirects are left to Fetch, because automatic ones would bypass its check of each
        // target.
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            ConnectTimeout = _timeout,
        };
        // With ResponseHeadersRead, HttpClient's own timeout would stop counting once the headers
        // are in, so Run's token carries the deadline through headers and body alike.
        _client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        _client.DefaultRequestHeaders.UserAgent.ParseAdd("Brinewake/1.0");
    }

    /// <summary>Closes the connections; downloads still under way end with an error.</summary>
    public void Dispose() => _client.Dispose();

    /// <summary>
    /// The task is dropped, so done is the only report. It may run on a thread-pool thread, or on
    /// the caller's before Download returns when the address is refused at once.
    /// </summary>
    public void Download(string url, int maxBytes, Action<DownloadResult> done) => _ = Run(url, maxBytes, done);

    private async Task Run(string url, int maxBytes, Action<DownloadResult> done)
    {
        DownloadResult result;
        using var cts = new CancellationTokenSource(_timeout);
        try
        {
            result = await Fetch(url, maxBytes, cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            result = new DownloadResult(url, null, $"no complete answer within {_timeout.TotalSeconds:0} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or UriFormatException)
        {
            result = new DownloadResult(url, null, e.Message);
        }
        // Outside the try, so an exception thrown by done is not mistaken for a failed download
        // and reported a second time.
        done(result);
    }

    private async Task<DownloadResult> Fetch(string url, int maxBytes, CancellationToken ct)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !UrlPolicy.IsAllowed(url))
            return new DownloadResult(url, null, "not a web address");
        // Redirects at hops 0, 1 and 2 are followed and one at hop 3 fails, so at most four
        // requests go out.
        for (int hop = 0; ; hop++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status is 301 or 302 or 303 or 307 or 308)
            {
                if (hop >= MaxRedirects) return new DownloadResult(url, null, $"more than {MaxRedirects} redirects");
                var location = response.Headers.Location;
                if (location == null) return new DownloadResult(url, null, "a redirect that leads nowhere");
                var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                if (!UrlPolicy.IsAllowed(next.AbsoluteUri)) return new DownloadResult(url, null, $"a redirect to a {next.Scheme} address");
                if (uri.Scheme == Uri.UriSchemeHttps && next.Scheme != Uri.UriSchemeHttps)
                    return new DownloadResult(url, null, "a redirect from https to http");
                uri = next;
                continue;
            }
            if (!response.IsSuccessStatusCode) return new DownloadResult(url, null, $"the server answered {status}");
            // A missing length compares as false and passes; the read loop still enforces the
            // limit.
            if (response.Content.Headers.ContentLength > maxBytes) return new DownloadResult(url, null, $"longer than {maxBytes} bytes");

            await using var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
            using var data = new MemoryStream();
            var buffer = new byte[16 * 1024];
            while (true)
            {
                int n = await body.ReadAsync(buffer, ct).ConfigureAwait(false);
                if (n == 0) break;
                // Tested before the write, so data never outgrows maxBytes: with a limit of 20000
                // and 16384 held, 3616 more bytes fit and 3617 end the download.
                if (data.Length + n > maxBytes) return new DownloadResult(url, null, $"longer than {maxBytes} bytes");
                data.Write(buffer, 0, n);
            }
            return new DownloadResult(url, data.ToArray(), null);
        }
    }
}
