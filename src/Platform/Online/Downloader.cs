using System.Net;
using System.Net.Http.Headers;

namespace DrivingSchool.Platform.Online;

/// <summary>What a download brought: the bytes, or why there are none.</summary>
public sealed record DownloadResult(byte[]? Bytes, string? Problem, HttpStatusCode? Status = null)
{
    public bool Ok => Bytes != null;

    public static DownloadResult Failed(string problem, HttpStatusCode? status = null) => new(null, problem, status);
}

/// <summary>
/// The game's one way onto the network for documents: a single HTTP client with a timeout, http and
/// https addresses only (redirects included), and a size cap on every answer, read as it arrives so an
/// endless or oversized answer is cut off rather than held in memory. Nothing here throws for a network
/// fault or a bad answer: the result says what went wrong. Safe to use from any thread.
/// </summary>
public sealed class Downloader : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Redirects followed before a download gives up.</summary>
    public const int MaxRedirects = 3;

    readonly HttpClient _client;

    public Downloader(TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        handler ??= new SocketsHttpHandler
        {
            // Redirects are followed here, each checked: the handler's own following fails on some schemes.
            AllowAutoRedirect = false,
            ConnectTimeout = timeout ?? DefaultTimeout,
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
        };
        _client = new HttpClient(handler) { Timeout = timeout ?? DefaultTimeout };
        _client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("CityDrivingSchool", "1"));
    }

    /// <summary>True for an absolute http or https address; nothing else is ever asked for.</summary>
    public static bool IsWebAddress(Uri? address) =>
        address is { IsAbsoluteUri: true } && (address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps);

    /// <summary>Fetches <paramref name="address"/>; an answer longer than <paramref name="maxBytes"/> is refused.</summary>
    public async Task<DownloadResult> GetAsync(Uri address, int maxBytes, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        if (!IsWebAddress(address)) return DownloadResult.Failed($"'{address}' is not an http or https address");
        try
        {
            using var response = await Follow(address, cancel).ConfigureAwait(false);
            if (response.RequestMessage?.RequestUri is { } final && !IsWebAddress(final))
                return DownloadResult.Failed($"{address} sent it on to '{final}', which is not an http or https address");
            if (IsRedirect(response.StatusCode))
                return DownloadResult.Failed($"{address} sent it on more than {MaxRedirects} times, or to an address that is not http or https", response.StatusCode);
            if (!response.IsSuccessStatusCode)
                return DownloadResult.Failed($"{address} answered {(int)response.StatusCode} {response.ReasonPhrase}", response.StatusCode);
            if (response.Content.Headers.ContentLength is long declared && declared > maxBytes)
                return DownloadResult.Failed($"{address} is {declared} bytes, more than the {maxBytes} allowed", response.StatusCode);
            await using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            var bytes = await ReadCapped(body, maxBytes, cancel).ConfigureAwait(false);
            return bytes == null
                ? DownloadResult.Failed($"{address} sent more than the {maxBytes} bytes allowed", response.StatusCode)
                : new DownloadResult(bytes, null, response.StatusCode);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException)
        {
            if (cancel.IsCancellationRequested) return DownloadResult.Failed($"{address}: cancelled");
            return DownloadResult.Failed(e is TaskCanceledException ? $"{address} did not answer within {_client.Timeout.TotalSeconds:0} s" : $"{address}: {e.Message}");
        }
    }

    /// <summary>Sends <paramref name="body"/> to <paramref name="address"/>; null when the server took it, else why not.</summary>
    public async Task<string?> PostAsync(Uri address, byte[] body, string contentType, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(body);
        if (!IsWebAddress(address)) return $"'{address}' is not an http or https address";
        try
        {
            using var content = new ByteArrayContent(body);
            content.Headers.ContentType = new MediaTypeHeaderValue(contentType);
            using var response = await _client.PostAsync(address, content, cancel).ConfigureAwait(false);
            return response.IsSuccessStatusCode ? null : $"{address} answered {(int)response.StatusCode} {response.ReasonPhrase}";
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException)
        {
            if (cancel.IsCancellationRequested) return $"{address}: cancelled";
            return e is TaskCanceledException ? $"{address} did not answer within {_client.Timeout.TotalSeconds:0} s" : $"{address}: {e.Message}";
        }
    }

    // Answers with a web address in Location are followed, up to MaxRedirects; the last answer is returned.
    async Task<HttpResponseMessage> Follow(Uri address, CancellationToken cancel)
    {
        var response = await _client.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        for (int hops = 0; hops < MaxRedirects && IsRedirect(response.StatusCode) && response.Headers.Location is { } location; hops++)
        {
            var next = location.IsAbsoluteUri ? location : new Uri(response.RequestMessage?.RequestUri ?? address, location);
            if (!IsWebAddress(next)) break;
            response.Dispose();
            response = await _client.GetAsync(next, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        }
        return response;
    }

    static bool IsRedirect(HttpStatusCode status) => (int)status is 301 or 302 or 303 or 307 or 308;

    // Null when the stream holds more than maxBytes.
    static async Task<byte[]?> ReadCapped(Stream body, int maxBytes, CancellationToken cancel)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int read = await body.ReadAsync(chunk, cancel).ConfigureAwait(false);
            if (read == 0) return buffer.ToArray();
            if (buffer.Length + read > maxBytes) return null;
            buffer.Write(chunk, 0, read);
        }
    }

    public void Dispose() => _client.Dispose();
}
