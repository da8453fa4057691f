/*
 * Checks which files of the data folder the server hands out over HTTP. The first test fetches the
 * sample configuration, the app catalogue and the icons it names, and looks at types and contents.
 * The second plants files holding the word SECRET inside and beside the data folder, then asks for
 * them by paths that climb out, hide in escapes or pass through links. It expects the listed
 * status and a body that gives nothing away.
 */
using System.Text.Json;

namespace DrivingSchool.Server.Tests;

public sealed class DocumentsTests
{
    [Fact]
    public async Task The_sample_configuration_catalogue_and_icons_are_served_as_they_are()
    {
        await using var server = await RunningServer.Start();
        var cancel = TestContext.Current.CancellationToken;

        using var config = await server.Client.GetAsync(new Uri(server.Address, "config.json"), cancel);
        Assert.Equal("application/json", config.Content.Headers.ContentType?.MediaType);
        using (var flags = JsonDocument.Parse(await config.Content.ReadAsStringAsync(cancel)))
            Assert.Equal(JsonValueKind.True, flags.RootElement.GetProperty("AdsStatus").ValueKind);

        byte[] descriptor = await server.Client.GetByteArrayAsync(new Uri(server.Address, "promotion/apps.json"), cancel);
        // Compared byte for byte with the file on disk, so even a reformatting of the JSON would
        // fail.
        Assert.Equal(File.ReadAllBytes(Path.Combine(server.DataDir, "promotion", "apps.json")), descriptor);
        using var catalogue = JsonDocument.Parse(descriptor);
        Assert.Equal(JsonValueKind.Number, catalogue.RootElement.GetProperty("Version").ValueKind);
        var apps = catalogue.RootElement.GetProperty("AppsList-Android").EnumerateArray().ToList();
        // Without a minimum the loop below would pass on an empty list.
        Assert.True(apps.Count >= 2);
        foreach (var app in apps)
        {
            Assert.False(string.IsNullOrEmpty(app.GetProperty("AppTitle").GetString()));
            Assert.False(string.IsNullOrEmpty(app.GetProperty("Id").GetString()));
            // The sample names its icons relative to the descriptor, as the game resolves them.
            var icon = new Uri(new Uri(server.Address, "promotion/apps.json"), app.GetProperty("IconUrl").GetString()!);
            using var answer = await server.Client.GetAsync(icon, cancel);
            Assert.Equal("image/png", answer.Content.Headers.ContentType?.MediaType);
            // These four bytes open the PNG signature, so the body is checked as well as the
            // declared type.
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], (await answer.Content.ReadAsByteArrayAsync(cancel))[..4]);
        }
    }

    // OUTSIDE stands for a folder beside the data folder that holds a secret.
    public static TheoryData<string, int> Refused => new()
    {
        { "/promotion/../analytics/events.jsonl", 404 },
        { "/promotion/%2e%2e/analytics/events.jsonl", 404 },
        { "/promotion/..%2Fanalytics%2Fevents.jsonl", 404 },
        { "/promotion/icons\\..\\..\\analytics\\events.jsonl", 404 },
        { "/%2e%2e/OUTSIDE/secret.json", 404 },
        { "/promotion/../../OUTSIDE/secret.json", 404 },
        { "/promotion/%2e%2e/%2e%2e/OUTSIDE/secret.json", 404 },
        { "/analytics/events.jsonl", 404 },
        { "/analytics", 405 },
        { "/promotion/.secret.json", 404 },
        { "/promotion/link.json", 404 },
        { "/promotion/linked/secret.json", 404 },
        { "/promotion/icons/0.png%00.json", 400 },
        { "/promotion/a/b/c/d/e.png", 404 },
        { "/promotion/icons/", 404 },
        { "/promotion/icons", 404 },
        { "/promotion/", 404 },
        { "/promotion", 404 },
        { "/", 404 },
    };

    /// <summary>
    /// Most rows expect 404, so a refusal looks the same as a missing file. /analytics answers 405
    /// to a GET because that path takes posts, and an escaped zero byte in the path gives 400.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Nothing_but_the_files_of_its_folder_is_served_and_no_folder_is_listed(string path, int status)
    {
        await using var server = await RunningServer.Start();
        // The folder lies beside the data folder and its name begins with the data folder's name.
        // A plain comparison of path prefixes would therefore take it for a place inside.
        string outside = Path.Combine(Path.GetDirectoryName(server.DataDir)!, Path.GetFileName(server.DataDir) + "-outside");
        Directory.CreateDirectory(outside);
        try
        {
            // The targets really exist, so a 404 comes from a refusal and not from a file that was
            // never there.
            File.WriteAllText(Path.Combine(outside, "secret.json"), "SECRET");
            Directory.CreateDirectory(Path.Combine(server.DataDir, "analytics"));
            File.WriteAllText(Path.Combine(server.DataDir, "analytics", "events.jsonl"), "SECRET");
            File.WriteAllText(Path.Combine(server.DataDir, "promotion", ".secret.json"), "SECRET");
            // The URLs for these two links contain no dots or escapes. They lead outside only once
            // the file system follows the link, one for a file and one for a whole folder.
            File.CreateSymbolicLink(Path.Combine(server.DataDir, "promotion", "link.json"), Path.Combine(outside, "secret.json"));
            Directory.CreateSymbolicLink(Path.Combine(server.DataDir, "promotion", "linked"), outside);

            // The path goes as a plain string because Uri would fold the ".." segments away before
            // sending, and the server would never see them.
            var (answered, body) = await server.RawGet(path.Replace("OUTSIDE", Path.GetFileName(outside), StringComparison.Ordinal));

            Assert.Equal(status, answered);
            Assert.DoesNotContain("SECRET", body, StringComparison.Ordinal);
            // Catches a folder listing, which would carry the icons' file names.
            Assert.DoesNotContain("0.png", body, StringComparison.Ordinal);
        }
        finally
        {
            // The folder is not inside the data folder, so it is removed here, also when an
            // assertion fails.
            Directory.Delete(outside, recursive: true);
        }
    }
}
