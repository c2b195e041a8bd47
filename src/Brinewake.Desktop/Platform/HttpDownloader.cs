using System.Net;
using System.Net.Sockets;
using Brinewake.Engine;

namespace Brinewake.Desktop.Platform;

/// <summary>
/// Downloads over HTTP(S), for data from outside that must not be trusted: web addresses only,
/// a few redirects that stay on the web and never drop from https to http, a time limit for the
/// whole exchange (a server that trickles its body is cut off too), and a size limit counted while
/// the body arrives, whatever the server claims. Nothing is decompressed on the way. Only public
/// addresses are reached (see <see cref="NetworkAddresses"/>), checked after the name is resolved.
/// </summary>
public sealed class HttpDownloader : IDownloader, IDisposable
{
    public const int MaxRedirects = 3;
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private readonly HttpClient _client;
    private readonly TimeSpan _timeout;
    private readonly Func<IPAddress, bool> _mayConnect;

    /// <summary>
    /// A downloader that reaches only public addresses, unless <paramref name="allowLocalAddresses"/>
    /// (a setting for testing against a server on this machine or the local network).
    /// </summary>
    public HttpDownloader(TimeSpan? timeout = null, bool allowLocalAddresses = false)
        : this(timeout, allowLocalAddresses ? _ => true : NetworkAddresses.IsPublic) { }

    /// <summary>A downloader that connects only where <paramref name="mayConnect"/> says (tests).</summary>
    internal HttpDownloader(TimeSpan? timeout, Func<IPAddress, bool> mayConnect)
    {
        _timeout = timeout ?? DefaultTimeout;
        _mayConnect = mayConnect;
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            ConnectTimeout = _timeout,
            // Every connection, the first and each redirect's, is made here to an address checked
            // after the name was resolved, so a list cannot point the game at this machine or the
            // local network. A proxy would connect on our behalf unchecked, so none is used.
            UseProxy = false,
            ConnectCallback = ConnectChecked,
        };
        _client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        _client.DefaultRequestHeaders.UserAgent.ParseAdd("Brinewake/1.0");
    }

    private async ValueTask<Stream> ConnectChecked(SocketsHttpConnectionContext context, CancellationToken ct)
    {
        var host = context.DnsEndPoint.Host;
        var addresses = IPAddress.TryParse(host.Trim('[', ']'), out var literal)
            ? new[] { literal }
            : await Dns.GetHostAddressesAsync(host, ct).ConfigureAwait(false);
        var allowed = Array.FindAll(addresses, a => _mayConnect(a));
        if (allowed.Length == 0)
            throw new HttpRequestException($"{host} is a local or private network address, which downloads do not reach");
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(allowed, context.DnsEndPoint.Port, ct).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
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

/// <summary>Which addresses a download from outside may reach.</summary>
internal static class NetworkAddresses
{
    /// <summary>
    /// False for this machine (loopback, unspecified), link-local, private and shared (carrier)
    /// ranges, multicast and reserved ones; IPv4 carried in IPv6 (mapped, 6to4, NAT64) is judged as IPv4.
    /// </summary>
    public static bool IsPublic(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily == AddressFamily.InterNetwork) return IsPublicV4(address.GetAddressBytes());
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return false;
        var b = address.GetAddressBytes();
        if (address.Equals(IPAddress.IPv6Loopback) || address.Equals(IPAddress.IPv6None)) return false;
        if (address.IsIPv6LinkLocal || address.IsIPv6SiteLocal || address.IsIPv6Multicast) return false;
        if ((b[0] & 0xFE) == 0xFC) return false;                              // fc00::/7, unique local
        if (b[0] == 0x20 && b[1] == 0x02) return IsPublicV4(b.AsSpan(2, 4));  // 2002::/16, 6to4
        if (b[0] == 0x00 && b[1] == 0x64 && b[2] == 0xFF && b[3] == 0x9B && b.AsSpan(4, 8).IndexOfAnyExcept((byte)0) < 0)
            return IsPublicV4(b.AsSpan(12, 4));                               // 64:ff9b::/96, NAT64
        if (b.AsSpan(0, 12).IndexOfAnyExcept((byte)0) < 0) return false;      // ::/96, the old IPv4-compatible form and ::
        return true;
    }

    private static bool IsPublicV4(ReadOnlySpan<byte> a) => a[0] switch
    {
        0 or 10 or 127 => false,                        // "this network", private, loopback
        100 => (a[1] & 0xC0) != 64,                     // 100.64.0.0/10, shared carrier space
        169 => a[1] != 254,                             // link-local
        172 => (a[1] & 0xF0) != 16,                     // 172.16.0.0/12
        192 => !(a[1] == 168 || (a[1] == 0 && a[2] == 0)),  // 192.168.0.0/16, 192.0.0.0/24
        198 => (a[1] & 0xFE) != 18,                     // 198.18.0.0/15, benchmarking
        >= 224 => false,                                // multicast, reserved, broadcast
        _ => true,
    };
}
