/*
 * Drives the downloader against a local server that plays one scripted answer per row, and checks
 * that a fetch ends in bytes within the cap or in a problem text rather than an exception. A post
 * gives back only the problem text, with null meaning the server accepted it. The last test needs
 * no network: it checks how service paths are joined to a base address.
 */
using System.Text;
using DrivingSchool.Platform.Online;
using DrivingSchool.Testing;

namespace DrivingSchool.Platform.Tests.Online;

public sealed class DownloaderTests
{
    const int Cap = 1000;

    /// <summary>
    /// The first text selects the server's behaviour in the switch below and must be spelled the
    /// same there, since an unknown name falls through to the redirect to a file. The second is a
    /// fragment of the expected problem, or null for success. For the broken answer only the
    /// server's address is looked for.
    /// </summary>
    public static TheoryData<string, string?> Answers => new()
    {
        { "fits", null },
        { "exactly the cap", null },
        { "not found", "answered 404" },
        { "declared too long", "more than the 1000 allowed" },
        { "chunked too long", "sent more than the 1000 bytes allowed" },
        { "never answers", "did not answer within 1 s" },
        { "broken answer", "http://127.0.0.1" },
        { "redirect to a file", "or to an address that is not http or https" },
        { "redirect", null },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task Every_answer_is_the_bytes_or_a_reason_and_never_more_than_the_cap(string what, string? problem)
    {
        // Two rows go over the cap in different ways. The declared one is 1001 bytes and can be
        // refused by its announced length; the chunked one announces none, so the limit has to act
        // while its 50,000 bytes arrive. The good redirect answers 302 only for /config.json, so
        // following it to /moved.json ends there instead of looping.
        using var server = new LocalHttpServer(r => what switch
        {
            "fits" => HttpAnswer.Text("{\"AdsStatus\":true}"),
            "exactly the cap" => HttpAnswer.Bytes(new byte[Cap]),
            "not found" => HttpAnswer.NotFound,
            "declared too long" => HttpAnswer.Bytes(new byte[Cap + 1]),
            "chunked too long" => new HttpAnswer(Body: new byte[50 * Cap], Chunked: true),
            "never answers" => new HttpAnswer(Hang: true),
            "broken answer" => new HttpAnswer(Raw: Encoding.ASCII.GetBytes("HTTP/1.1 banana\r\n\r\n")),
            "redirect" => r.Path == "/config.json" ? new HttpAnswer(302, Headers: new Dictionary<string, string> { ["Location"] = "/moved.json" }) : HttpAnswer.Text("{}"),
            _ => new HttpAnswer(302, Headers: new Dictionary<string, string> { ["Location"] = "file:///etc/passwd" }),
        });
        // A short timeout only where the row waits for it; elsewhere room for a machine busy with the suite.
        using var downloader = new Downloader(TimeSpan.FromSeconds(what == "never answers" ? 1 : 10));

        var result = await downloader.GetAsync(new Uri(server.BaseAddress, "config.json"), Cap, TestContext.Current.CancellationToken);

        if (problem == null)
        {
            Assert.True(result.Ok, result.Problem);
            Assert.True(result.Bytes!.Length <= Cap);
        }
        else
        {
            Assert.False(result.Ok);
            Assert.Contains(problem, result.Problem, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    public async Task Only_web_addresses_are_asked_for(string address)
    {
        using var downloader = new Downloader();
        var result = await downloader.GetAsync(new Uri(address), Cap, TestContext.Current.CancellationToken);
        // Both calls refuse the scheme with the same sentence; the fetch carries it in its result,
        // while the post returns it directly.
        Assert.Equal($"'{address}' is not an http or https address", result.Problem);
        Assert.Equal($"'{address}' is not an http or https address", await downloader.PostAsync(new Uri(address), [], "text/plain", TestContext.Current.CancellationToken));
    }

    [Fact]
    public async Task A_post_reaches_the_server_and_a_refusal_is_reported()
    {
        using var server = new LocalHttpServer(r => r.Path == "/analytics" ? new HttpAnswer(204) : HttpAnswer.NotFound);
        using var downloader = new Downloader(TimeSpan.FromSeconds(5));
        var cancel = TestContext.Current.CancellationToken;

        Assert.Null(await downloader.PostAsync(new Uri(server.BaseAddress, ServicePaths.Analytics), "{\"name\":\"GameStart\"}\n"u8.ToArray(), "application/x-ndjson", cancel));
        Assert.Contains("answered 404", await downloader.PostAsync(new Uri(server.BaseAddress, "elsewhere"), [1], "text/plain", cancel), StringComparison.Ordinal);

        // The second post went to another path, so exactly one request may match; a post sent
        // twice would fail here.
        var seen = Assert.Single(server.Seen, r => r.Path == "/analytics");
        Assert.Equal("POST", seen.Method);
        Assert.Equal("{\"name\":\"GameStart\"}\n", Encoding.UTF8.GetString(seen.Body));
    }

    [Fact]
    public void Services_join_their_paths_under_the_address_and_without_one_name_none()
    {
        // The base has no closing slash. Ordinary relative resolution would replace "game" and
        // give /promotion/apps.json, so the expected address proves that the base path is kept.
        // The downloader may be null because joining addresses does not use it.
        var services = new OnlineServices(new Uri("http://127.0.0.1:8080/game"), null);
        Assert.Equal("http://127.0.0.1:8080/game/promotion/apps.json", services.AddressOf(ServicePaths.Promotion)!.AbsoluteUri);
        Assert.Null(new OnlineServices(null, null).AddressOf(ServicePaths.Configuration));
        // A base that is not a web address is refused on construction, before a path is ever
        // joined to it.
        Assert.Throws<ArgumentException>(() => new OnlineServices(new Uri("file:///tmp/"), null));
    }
}
