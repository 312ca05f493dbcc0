/*
 * Drives the engine's HTTP client over real sockets and holds it to two rules: an answer longer
 * than the caller's byte limit is refused, and an address, whether given first or reached by a
 * redirect, must be https unless it is on this machine. One table of answers feeds two theories,
 * one reading the body into memory and one downloading to a file, so both paths must give the same
 * outcomes. The client answers through a callback, so the tests pump the runtime with UntilReal
 * until the result is set. xUnit makes a new instance for each case, so cases share neither
 * servers nor runtime.
 */
using System.Text;
using Pebblewood.Engine;

namespace Pebblewood.Game.Tests.Services;

/// <summary>The system's HTTP client against a real server on this machine: answers limited by their use, redirects checked.</summary>
public sealed class HttpTests : IDisposable
{
    readonly LocalHttpServer server = new();
    /// <summary>
    /// Listens on its own port, so a redirect to it leaves the host the headers were given for.
    /// </summary>
    readonly LocalHttpServer other = new();
    readonly GameTestRuntime t = new();

    public void Dispose() { t.Dispose(); server.Dispose(); other.Dispose(); }

    /// <summary>
    /// Turns the callback into a return value by pumping the runtime until it has run. The 60
    /// second wait is longer than the client's own 30, so a timeout comes back as a result and not
    /// as "no answer".
    /// </summary>
    HttpResult Get(string url, long maxBytes = HttpLimits.Default, IReadOnlyDictionary<string, string>? headers = null)
    {
        HttpResult? result = null;
        t.Rt.Http.Get(url, r => result = r, headers, timeoutSeconds: 30, maxBytes: maxBytes);
        Assert.True(t.UntilReal(() => result != null, 60), "no answer");
        return result!;
    }

    static byte[] Bytes(int n) => Enumerable.Range(0, n).Select(i => (byte)('a' + i % 26)).ToArray();

    /// <summary>(what, the route served, the limit, the outcome, what the error says)</summary>
    public static TheoryData<string, LocalHttpServer.Answer, long, HttpOutcome, string> Answers => new()
    {
        { "at the limit", new(200, Bytes(1000)), 1000, HttpOutcome.Success, "" },
        { "its length says it is too long", new(200, Bytes(1001)), 1000, HttpOutcome.DataError, "over the limit" },
        { "too long, without a length", new(200, Bytes(3 * 1024 * 1024), Chunked: true), 1024 * 1024, HttpOutcome.DataError, "over the limit" },
        { "a failure's body too long", new(500, Bytes(5000)), 1000, HttpOutcome.DataError, "over the limit" },
        { "redirect on this machine", LocalHttpServer.Answer.Redirect("/ok"), 1000, HttpOutcome.Success, "" },
        { "redirect to plain http elsewhere", LocalHttpServer.Answer.Redirect("http://config.example.invalid/doc.json"), 1000, HttpOutcome.DataError, "an https address is needed" },
        { "redirect to a file", LocalHttpServer.Answer.Redirect("file:///etc/passwd"), 1000, HttpOutcome.DataError, "an https address is needed" },
        { "redirect to itself", LocalHttpServer.Answer.Redirect("/start", 307), 1000, HttpOutcome.DataError, "more than 5 redirects" },
    };

    /// <summary>A download goes to its file as it comes; an answer over the limit or a failure leaves no file.</summary>
    [Theory]
    [MemberData(nameof(Answers))]
    public void A_download_to_a_file_is_limited_the_same_way_and_leaves_no_file_when_refused(string what, LocalHttpServer.Answer answer, long limit, HttpOutcome outcome, string error)
    {
        server.Serve("/start", answer);
        server.Serve("/ok", Encoding.UTF8.GetBytes("fine"));
        var path = Path.Combine(t.Data.Root, "download.part");
        HttpResult? r = null;
        t.Rt.Http.Download(server.Url("/start"), path, x => r = x, maxBytes: limit);
        Assert.True(t.UntilReal(() => r != null, 60), "no answer");
        Assert.True(outcome == r!.Outcome, $"{what}: {r.Outcome} ({r.Error})");
        // The bytes belong in the file, so the body is empty on success as well as on refusal.
        Assert.Empty(r.Body);
        // Two rows succeed: 1000 bytes exactly at the limit, and the 4 bytes of "fine" after the
        // redirect to /ok.
        if (outcome == HttpOutcome.Success) Assert.True(new FileInfo(path).Length is 4 or 1000, what);
        else
        {
            Assert.Contains(error, r.Error);
            Assert.False(File.Exists(path), what + ": a refused download left its file");
        }
        // OverLimit separates refusals for size from other data errors: true for the "over the
        // limit" rows, false for refused redirects and for successes.
        Assert.Equal(error.Contains("over the limit"), r.OverLimit);
    }

    [Theory]
    [MemberData(nameof(Answers))]
    public void Every_answer_is_limited_by_its_use_and_every_redirect_is_checked(string what, LocalHttpServer.Answer answer, long limit, HttpOutcome outcome, string error)
    {
        server.Serve("/start", answer);
        server.Serve("/ok", Encoding.UTF8.GetBytes("fine"));
        var r = Get(server.Url("/start"), limit);
        Assert.True(outcome == r.Outcome, $"{what}: {r.Outcome} ({r.Error})");
        if (outcome == HttpOutcome.Success) Assert.True(r.Body.Length is 4 or 1000, what);
        else Assert.Contains(error, r.Error);
        // Holds for refusals too: the 3 MiB chunked answer may not hand back more than its 1 MiB
        // limit.
        Assert.True(r.Body.Length <= limit);
    }

    [Fact]
    public void The_first_address_is_checked_by_the_same_rule()
    {
        // Names under .invalid never resolve, so this error text shows the address was refused by
        // the rule and not by a failed lookup.
        var r = Get("http://config.example.invalid/doc.json");
        Assert.Equal(HttpOutcome.DataError, r.Outcome);
        Assert.Contains("an https address is needed", r.Error);
    }

    [Fact]
    public void Headers_go_only_to_the_host_they_were_given_for()
    {
        other.Serve("/there", Encoding.UTF8.GetBytes("there"));
        server.Serve("/here", Encoding.UTF8.GetBytes("here"));
        server.Serve("/same", LocalHttpServer.Answer.Redirect("/here"));
        server.Serve("/away", LocalHttpServer.Answer.Redirect(other.Url("/there")));
        var key = new Dictionary<string, string> { ["X-Api-Key"] = "secret" };

        Assert.Equal("here", Get(server.Url("/same"), headers: key).Text);
        Assert.Equal("there", Get(server.Url("/away"), headers: key).Text);
        Assert.Equal("secret", server.HeadersSeen("/here").Single()["X-Api-Key"]);
        // The indexer gives null for a header that was not sent; Single also shows that the target
        // was asked once.
        Assert.Null(other.HeadersSeen("/there").Single()["X-Api-Key"]);
    }
}
