using System.Net.NetworkInformation;

namespace Pebblewood.Engine;

public enum HttpOutcome { Success, ConnectionError, ProtocolError, DataError }

public sealed record HttpResult(HttpOutcome Outcome, int Status, byte[] Body, string? Error)
{
    public bool Ok => Outcome == HttpOutcome.Success;
    /// <summary>The answer was longer than its use takes: asking again brings the same.</summary>
    public bool OverLimit { get; init; }
    public string Text => System.Text.Encoding.UTF8.GetString(Body);
}

/// <summary>Web requests. The callback always runs on the main thread, in a later frame.</summary>
public interface IHttp
{
    /// <param name="maxBytes">the largest answer this use takes; a longer one ends as <see cref="HttpOutcome.DataError"/> unread</param>
    void Get(string url, Action<HttpResult> done, IReadOnlyDictionary<string, string>? headers = null, float timeoutSeconds = 30, long maxBytes = HttpLimits.Default);
    void Post(string url, string body, string contentType, Action<HttpResult> done, IReadOnlyDictionary<string, string>? headers = null, float timeoutSeconds = 30, long maxBytes = HttpLimits.Default);

    /// <summary>
    /// Gets the answer into a new file at <paramref name="path"/> (which must not exist) as it arrives, never
    /// whole in memory; the result's body is empty. A failed or over-long answer leaves no file.
    /// </summary>
    void Download(string url, string path, Action<HttpResult> done, float timeoutSeconds = 300, long maxBytes = HttpLimits.Video)
        => Get(url, r =>
        {
            if (r.Ok)
            {
                try { using var fs = SafeFile.CreateNew(path); fs.Write(r.Body); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { done(new HttpResult(HttpOutcome.DataError, r.Status, Array.Empty<byte>(), e.Message)); return; }
                r = r with { Body = Array.Empty<byte>() };
            }
            done(r);
        }, null, timeoutSeconds, maxBytes);
}

/// <summary>How much of an answer each use takes.</summary>
public static class HttpLimits
{
    /// <summary>Small JSON answers: service replies, documents.</summary>
    public const long Default = 1024 * 1024;
    public const long Image = 16L * 1024 * 1024;
    public const long Video = 200L * 1024 * 1024;
}

/// <summary>The addresses the game talks to: https anywhere, plain http only to this machine.</summary>
public static class HttpAddress
{
    public static bool IsAllowed(Uri uri, out string reason)
    {
        if (!uri.IsAbsoluteUri) { reason = $"'{uri}' is not an address"; return false; }
        if (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback)) { reason = ""; return true; }
        reason = $"'{uri}' refused: an https address is needed";
        return false;
    }
}

/// <summary>
/// HTTP on the system's client. Every address, the first and each one a redirect points to, must pass
/// <see cref="HttpAddress"/>; at most <see cref="MaxRedirects"/> redirects are followed, and the headers
/// given go only to the first address's host. An answer is read only up to its use's limit.
/// </summary>
public sealed class SystemHttp : IHttp
{
    public const int MaxRedirects = 5;
    static readonly HttpClient client = new(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = Timeout.InfiniteTimeSpan };
    readonly MainThreadQueue main;
    public SystemHttp(MainThreadQueue main) { this.main = main; }

    public void Get(string url, Action<HttpResult> done, IReadOnlyDictionary<string, string>? headers = null, float timeoutSeconds = 30, long maxBytes = HttpLimits.Default)
        => Send(HttpMethod.Get, url, null, null, done, headers, timeoutSeconds, maxBytes);

    public void Post(string url, string body, string contentType, Action<HttpResult> done, IReadOnlyDictionary<string, string>? headers = null, float timeoutSeconds = 30, long maxBytes = HttpLimits.Default)
        => Send(HttpMethod.Post, url, body, contentType, done, headers, timeoutSeconds, maxBytes);

    public void Download(string url, string path, Action<HttpResult> done, float timeoutSeconds = 300, long maxBytes = HttpLimits.Video)
        => Send(HttpMethod.Get, url, null, null, done, null, timeoutSeconds, maxBytes, path);

    static HttpResult Refused(string why) => new(HttpOutcome.DataError, 0, Array.Empty<byte>(), why);

    void Send(HttpMethod method, string url, string? body, string? contentType, Action<HttpResult> done, IReadOnlyDictionary<string, string>? headers, float timeout, long maxBytes, string? toFile = null)
    {
        string? why = !Uri.TryCreate(url, UriKind.Absolute, out var uri) ? $"'{url}' is not an address"
            : HttpAddress.IsAllowed(uri, out var reason) ? null : reason;
        if (why != null)
        {
            main.Post(() => done(Refused(why)));
            return;
        }
        _ = Task.Run(async () =>
        {
            HttpResult result;
            try
            {
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(1, timeout)));
                result = await Exchange(method, uri!, body, contentType, headers, maxBytes, toFile, cts.Token).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                result = new HttpResult(HttpOutcome.ConnectionError, 0, Array.Empty<byte>(), e.Message);
            }
            if (toFile != null && !result.Ok) TryDelete(toFile);
            main.Post(() => done(result));
        });
    }

    static async Task<HttpResult> Exchange(HttpMethod method, Uri uri, string? body, string? contentType,
        IReadOnlyDictionary<string, string>? headers, long maxBytes, string? toFile, CancellationToken ct)
    {
        var first = uri;
        for (int hop = 0; ; hop++)
        {
            using var req = new HttpRequestMessage(method, uri);
            if (body != null) req.Content = new StringContent(body, System.Text.Encoding.UTF8, contentType ?? "application/json");
            // headers may carry a key: they go to the host they were meant for, not to wherever a redirect points
            if (headers != null && SameOrigin(uri, first)) foreach (var (k, v) in headers) req.Headers.TryAddWithoutValidation(k, v);
            using var resp = await client.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            int status = (int)resp.StatusCode;
            if (status is 301 or 302 or 303 or 307 or 308)
            {
                if (resp.Headers.Location is not { } location) return new HttpResult(HttpOutcome.ProtocolError, status, Array.Empty<byte>(), "a redirect without an address");
                if (hop >= MaxRedirects) return Refused($"more than {MaxRedirects} redirects");
                var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                if (!HttpAddress.IsAllowed(next, out var reason)) return Refused("redirect to " + reason);
                // as browsers do: a 303, or a 301/302 after a post, asks again with a plain get
                if (status == 303 || (status is 301 or 302 && method == HttpMethod.Post)) { method = HttpMethod.Get; body = null; }
                uri = next;
                continue;
            }
            var (bytes, error) = toFile != null && resp.IsSuccessStatusCode
                ? await ReadToFile(resp.Content, toFile, maxBytes, ct).ConfigureAwait(false)
                : await ReadLimited(resp.Content, Math.Min(maxBytes, toFile != null ? HttpLimits.Default : maxBytes), ct).ConfigureAwait(false);
            if (bytes == null) return new HttpResult(HttpOutcome.DataError, status, Array.Empty<byte>(), error) { OverLimit = true };
            return resp.IsSuccessStatusCode
                ? new HttpResult(HttpOutcome.Success, status, bytes, null)
                : new HttpResult(HttpOutcome.ProtocolError, status, bytes, resp.ReasonPhrase);
        }
    }

    static bool SameOrigin(Uri a, Uri b) => a.Scheme == b.Scheme && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase) && a.Port == b.Port;

    /// <summary>The body written into a new file as it comes, in one small buffer; null and why when it is longer than the limit.</summary>
    static async Task<(byte[]?, string)> ReadToFile(HttpContent content, string path, long maxBytes, CancellationToken ct)
    {
        if (content.Headers.ContentLength is { } declared && declared > maxBytes)
            return (null, $"the answer is {declared} bytes, over the limit of {maxBytes}");
        using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        long total = 0;
        var chunk = System.Buffers.ArrayPool<byte>.Shared.Rent(81920);
        try
        {
            using var file = SafeFile.CreateNew(path);
            while (true)
            {
                int n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false);
                if (n == 0) break;
                total += n;
                if (total > maxBytes) return (null, $"the answer is over the limit of {maxBytes} bytes");
                await file.WriteAsync(chunk.AsMemory(0, n), ct).ConfigureAwait(false);
            }
            file.Flush(true);
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(chunk); }
        return (Array.Empty<byte>(), "");
    }

    static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The body, or null and why when it is longer than the limit (said by its length, or found reading).</summary>
    static async Task<(byte[]?, string)> ReadLimited(HttpContent content, long maxBytes, CancellationToken ct)
    {
        if (content.Headers.ContentLength is { } declared && declared > maxBytes)
            return (null, $"the answer is {declared} bytes, over the limit of {maxBytes}");
        using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false);
            if (n == 0) break;
            if (buffer.Length + n > maxBytes) return (null, $"the answer is over the limit of {maxBytes} bytes");
            buffer.Write(chunk, 0, n);
        }
        return (buffer.ToArray(), "");
    }
}

/// <summary>Whether the device can reach a network.</summary>
public interface IReachability
{
    bool IsReachable { get; }
}

public sealed class SystemReachability : IReachability
{
    public bool IsReachable
    {
        get
        {
            try
            {
                return NetworkInterface.GetIsNetworkAvailable() && NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                    n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback);
            }
            catch { return false; }
        }
    }
}

/// <summary>A reachability that tests set by hand.</summary>
public sealed class FixedReachability(bool reachable) : IReachability
{
    public bool IsReachable { get; set; } = reachable;
}
