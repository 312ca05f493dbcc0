using System.Net.NetworkInformation;

namespace Pebblewood.Engine;

public enum HttpOutcome { Success, ConnectionError, ProtocolError, DataError }

public sealed record HttpResult(HttpOutcome Outcome, int Status, byte[] Body, string? Error)
{
    public bool Ok => Outcome == HttpOutcome.Success;
    public string Text => System.Text.Encoding.UTF8.GetString(Body);
}

/// <summary>Web requests. The callback always runs on the main thread, in a later frame.</summary>
public interface IHttp
{
    void Get(string url, Action<HttpResult> done, IReadOnlyDictionary<string, string>? headers = null, float timeoutSeconds = 30);
    void Post(string url, string body, string contentType, Action<HttpResult> done, IReadOnlyDictionary<string, string>? headers = null, float timeoutSeconds = 30);
}

/// <summary>HTTP on the system's client. Only http and https addresses are accepted.</summary>
public sealed class SystemHttp : IHttp
{
    static readonly HttpClient client = new(new SocketsHttpHandler { AllowAutoRedirect = true, MaxAutomaticRedirections = 5 }) { Timeout = Timeout.InfiniteTimeSpan };
    readonly MainThreadQueue main;
    public SystemHttp(MainThreadQueue main) { this.main = main; }

    public void Get(string url, Action<HttpResult> done, IReadOnlyDictionary<string, string>? headers = null, float timeoutSeconds = 30)
        => Send(HttpMethod.Get, url, null, null, done, headers, timeoutSeconds);

    public void Post(string url, string body, string contentType, Action<HttpResult> done, IReadOnlyDictionary<string, string>? headers = null, float timeoutSeconds = 30)
        => Send(HttpMethod.Post, url, body, contentType, done, headers, timeoutSeconds);

    void Send(HttpMethod method, string url, string? body, string? contentType, Action<HttpResult> done, IReadOnlyDictionary<string, string>? headers, float timeout)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            main.Post(() => done(new HttpResult(HttpOutcome.DataError, 0, Array.Empty<byte>(), "not an http(s) address")));
            return;
        }
        _ = Task.Run(async () =>
        {
            HttpResult result;
            try
            {
                using var req = new HttpRequestMessage(method, uri);
                if (body != null) req.Content = new StringContent(body, System.Text.Encoding.UTF8, contentType ?? "application/json");
                if (headers != null) foreach (var (k, v) in headers) req.Headers.TryAddWithoutValidation(k, v);
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(1, timeout)));
                using var resp = await client.SendAsync(req, cts.Token).ConfigureAwait(false);
                var bytes = await resp.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
                result = resp.IsSuccessStatusCode
                    ? new HttpResult(HttpOutcome.Success, (int)resp.StatusCode, bytes, null)
                    : new HttpResult(HttpOutcome.ProtocolError, (int)resp.StatusCode, bytes, resp.ReasonPhrase);
            }
            catch (Exception e)
            {
                result = new HttpResult(HttpOutcome.ConnectionError, 0, Array.Empty<byte>(), e.Message);
            }
            main.Post(() => done(result));
        });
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
