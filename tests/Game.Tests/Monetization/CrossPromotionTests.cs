/*
 * Runs the promotion panel from download to click in a headless game, with a local HTTP server
 * supplying the descriptor and icons. PromoGame ties the game, server and downloader together; a
 * test may fill the cache folder first, then calls OpenMenu, which runs frames until the handler
 * is idle. After that the tests compare the cache files, the requests the server saw, the log
 * lines and the opened addresses. Icons differ in size and colour by index and version, so their
 * bytes tell which catalogue they came from. The last test does the same for the native ads
 * handler, which has file names of its own.
 */
using System.Text;
using System.Text.Json.Nodes;
using DrivingSchool.Engine;
using DrivingSchool.Game.menus;
using DrivingSchool.Game.monetization;
using DrivingSchool.Game.state;
using DrivingSchool.Game.Tests.Support;
using DrivingSchool.Platform.Online;
using DrivingSchool.Testing;

namespace DrivingSchool.Game.Tests.Monetization;

/// <summary>The main menu's cross-promotion panel against a catalogue served over HTTP on 127.0.0.1.</summary>
public sealed class CrossPromotionTests
{
    const string Descriptor = SelfCrossPromoUtils.MORE_APPS_FILENAME;
    const string Window = "Canvas/Promotion/Window";
    const string Play = Window + "/Panel/Play";
    const string Icon = Window + "/Panel/Card/Icon";

    /// <summary>A descriptor of <paramref name="ids"/> in order, icon i at "icons/i.png" beside it.</summary>
    static string Catalogue(int version, params string[] ids)
    {
        // Without ids the list is written but empty, which is how the "empty list" case is made.
        // Titles and icon addresses come from the position, so two catalogues of equal length
        // differ just in version and ids.
        var apps = new JsonArray();
        for (int i = 0; i < ids.Length; i++)
            apps.Add(new JsonObject { ["AppTitle"] = "Game " + i, ["IconUrl"] = $"icons/{i}.png", ["Id"] = ids[i] });
        return new JsonObject { ["Version"] = version, ["AppsList-Android"] = apps }.ToJsonString();
    }

    /// <summary>
    /// The width carries the index (icon 2 is 10 pixels wide) and the colour carries the version,
    /// so a stale icon of the same index never equals its replacement in these tests.
    /// </summary>
    static byte[] IconOf(int version, int index) => TestPictures.Png(8 + index, 8, (byte)(40 * version), (byte)(30 * index), 90);

    /// <summary>The catalogue's server: the descriptor, and icon i of its version for "icons/i.png".</summary>
    static Func<HttpRequestSeen, HttpAnswer> Serving(string descriptor, int version) => r =>
        r.Path == "/" + ServicePaths.Promotion ? HttpAnswer.Text(descriptor)
        : r.Path.StartsWith("/promotion/icons/", StringComparison.Ordinal) && int.TryParse(r.Path["/promotion/icons/".Length..^".png".Length], out int i)
            ? HttpAnswer.Bytes(IconOf(version, i), "image/png")
            : HttpAnswer.NotFound;

    /// <summary>
    /// A headless game whose online documents come from a local server. The download timeout is short
    /// only where a test waits for it (a server that never answers); elsewhere it leaves room for a
    /// machine busy with the rest of the suite.
    /// </summary>
    sealed class PromoGame : IDisposable
    {
        readonly Downloader _downloader;

        public PromoGame(Func<HttpRequestSeen, HttpAnswer> answer, TimeSpan? timeout = null)
        {
            // The Game property's initializer has run before this body, so its engine is there to
            // install into. The server must exist before the services, which take its base
            // address, and the data folder is created here because Cache writes into it before the
            // menu is opened.
            _downloader = new Downloader(timeout ?? TimeSpan.FromSeconds(10));
            Server = new LocalHttpServer(answer);
            OnlineServices.Install(Game.Engine, new OnlineServices(Server.BaseAddress, _downloader));
            Directory.CreateDirectory(Game.DataFolder);
        }

        public TestGame Game { get; } = new();
        public LocalHttpServer Server { get; }
        public SelfCrossPromotionHandler Handler => Game.Engine.FindBehaviour<SelfCrossPromotionHandler>()!;

        public string PathOf(string file) => Path.Combine(Game.DataFolder, file);

        /// <summary>
        /// Writes icons just for the indices given, so a gap can be made on purpose: passing 0 and
        /// 2 for a catalogue of three leaves icon 1 missing. Call it before OpenMenu, or the
        /// handler will already have looked at the folder.
        /// </summary>
        public void Cache(string descriptor, int version, params int[] icons)
        {
            File.WriteAllText(PathOf(Descriptor), descriptor);
            foreach (int i in icons) File.WriteAllBytes(PathOf($"SelfCrossPromo_{i}.png"), IconOf(version, i));
        }

        /// <summary>The cache files, name and bytes.</summary>
        public SortedDictionary<string, byte[]> CacheFiles() => new(
            Directory.EnumerateFiles(Game.DataFolder)
                .Where(f => Path.GetFileName(f).StartsWith(Descriptor, StringComparison.Ordinal) || Path.GetFileName(f).StartsWith(SelfCrossPromoUtils.ICON_PREFIX, StringComparison.Ordinal))
                .ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes), StringComparer.Ordinal);

        /// <summary>
        /// Compares the whole path, so the descriptor and each icon are counted apart. The count
        /// covers the server's life, including earlier visits to the menu.
        /// </summary>
        public int Requests(string path) => Server.Seen.Count(r => r.Path == path);

        /// <summary>Opens the main menu and runs frames until the handler has finished its work (at most 15 s of real time).</summary>
        public SelfCrossPromotionHandler OpenMenu()
        {
            // Opening the scene and running two frames comes before the handler is looked up and
            // asked whether it is busy, so that it has had frames in which to start its work.
            Game.Open(SceneNames.ModeSelection);
            Game.Frames(2);
            var handler = Handler;
            var limit = DateTime.UtcNow.AddSeconds(15);
            while (handler.IsBusy)
            {
                // The limit is real time, not game time, because the downloads run against a real
                // socket. It stays above the 10 s default download timeout, so one download that
                // times out can still end the work before this fails.
                Assert.True(DateTime.UtcNow < limit, "the promotion handler is still busy after 15 s");
                // The short sleep gives the server and downloader threads time to run; the frame
                // after it lets the handler pick up what has arrived.
                Thread.Sleep(1);
                Game.Frames(1);
            }
            // Checked on every opening, so a hostile answer must be handled without an exception
            // in the engine and without a line logged as an error.
            Assert.Equal(0, Game.Engine.ExceptionCount);
            Assert.DoesNotContain(Game.Log.Lines, l => l.Contains(GameLog.ErrorPrefix, StringComparison.Ordinal));
            return handler;
        }

        public void Dispose()
        {
            // The game goes first because it uses the other two; the server and the downloader are
            // released once nothing in the game can call on them.
            Game.Dispose();
            Server.Dispose();
            _downloader.Dispose();
        }
    }

    [Fact]
    public void On_the_first_run_the_menu_fetches_the_catalogue_with_the_panel_closed_and_shows_one_app()
    {
        string served = Catalogue(1, "com.maker.parking", "com.maker.bus", "com.maker.truck");
        using var p = new PromoGame(Serving(served, 1));

        var handler = p.OpenMenu();

        Assert.False(p.Game.Find(Window).ActiveSelf);
        Assert.Equal(served, File.ReadAllText(p.PathOf(Descriptor)));
        // The three files must hold the served bytes unchanged, not a picture decoded and written
        // again.
        for (int i = 0; i < 3; i++) Assert.Equal(IconOf(1, i), File.ReadAllBytes(p.PathOf($"SelfCrossPromo_{i}.png")));
        Assert.True(p.Game.Log.Contains("SelfCrossPromo: First time file load"));
        Assert.True(p.Game.Log.Contains("SelfCrossPromo: data path: " + p.PathOf(Descriptor)));
        var shown = p.Game.Find(Icon).GetBehaviour<UiImage>()!.Sprite!;
        // The app shown is picked at random, so the test reads the pick from the handler and
        // checks it against the picture: app 2 must show the icon that is 10 pixels wide.
        Assert.Equal(8 + handler.randomNumberofApps, shown.Image.Width);

        p.Game.Click("Canvas/MoreGames");
        Assert.True(p.Game.Find(Window).ActiveSelf);
        // Open, the panel covers the menu: once the buttons are in place, clicks on them reach nothing.
        p.Game.Seconds(2);
        p.Game.Click("Canvas/Modes/Training");
        p.Game.Click("Canvas/SettingsButton");
        Assert.True(p.Game.Find(Window).ActiveSelf);
        Assert.Equal("", p.Game.Prefs.ReadText(PrefKeys.Mode));
        Assert.False(p.Game.Engine.FindBehaviour<GameSettingsManager>()!.IsOpen);
        p.Game.Click(Play);
        // One click on Play must open exactly one page, that of the app on show, and close the
        // panel as well.
        Assert.Equal([CatalogueHandler.StorePageAddress(handler.id)], p.Game.OpenedUrls);
        Assert.False(p.Game.Find(Window).ActiveSelf);
        // The back key closes the panel, and only the panel.
        p.Game.Click("Canvas/MoreGames");
        p.Game.Press(Key.Escape);
        Assert.False(p.Game.Find(Window).ActiveSelf);
        Assert.False(p.Game.Find("Canvas/ExitDialog").ActiveSelf);

        // Back at the menu in the same run: built from the cache, nothing downloaded again.
        p.OpenMenu();
        // Still one request after the second visit, so within a run even the descriptor is not
        // asked for again.
        Assert.Equal(1, p.Requests("/promotion/apps.json"));
        for (int i = 0; i < 3; i++) Assert.Equal(1, p.Requests($"/promotion/icons/{i}.png"));
    }

    [Fact]
    public void The_same_version_on_the_server_fetches_only_missing_icons_and_writes_nothing_else()
    {
        string catalogue = Catalogue(2, "com.maker.a", "com.maker.b", "com.maker.c");
        using var p = new PromoGame(Serving(catalogue, 2));
        // The cached descriptor is the very text the server sends, version 2 on both sides, and
        // icon 1 is left out.
        p.Cache(catalogue, 2, 0, 2);
        var before = p.CacheFiles();

        Assert.True(p.OpenMenu().HasApp);

        Assert.True(p.Game.Log.Contains("SelfCrossPromo: Downloaded version is not new."));
        // The counts are for icons 0, 1 and 2 in order: the missing one is fetched once, the two
        // present are not asked for.
        Assert.Equal([0, 1, 0], Enumerable.Range(0, 3).Select(i => p.Requests($"/promotion/icons/{i}.png")));
        var after = p.CacheFiles();
        Assert.Equal(IconOf(2, 1), after["SelfCrossPromo_1.png"]);
        // The fetched icon has just been checked, so it is taken out; what is left, the descriptor
        // with icons 0 and 2, must match the snapshot from before the menu opened.
        after.Remove("SelfCrossPromo_1.png");
        Assert.Equal(before, after);
    }

    [Fact]
    public void A_newer_version_with_fewer_apps_deletes_the_surplus_icons_replaces_the_rest_and_adds_a_second_listener()
    {
        string[] oldIds = ["com.maker.a", "com.maker.b", "com.maker.c"];
        string[] newIds = ["com.maker.d", "com.maker.e"];
        string newer = Catalogue(3, newIds);
        using var p = new PromoGame(Serving(newer, 3));
        // Version 2 with three icons in the cache meets version 3 with two apps on the server, so
        // icon 2 has no app left and icons 0 and 1 belong to other apps than before.
        p.Cache(Catalogue(2, oldIds), 2, 0, 1, 2);

        Assert.True(p.OpenMenu().HasApp);

        Assert.Equal(newer, File.ReadAllText(p.PathOf(Descriptor)));
        Assert.False(File.Exists(p.PathOf("SelfCrossPromo_2.png")));
        Assert.Equal(IconOf(3, 0), File.ReadAllBytes(p.PathOf("SelfCrossPromo_0.png")));
        Assert.Equal(IconOf(3, 1), File.ReadAllBytes(p.PathOf("SelfCrossPromo_1.png")));
        // The new list ends at index 1, so the old third icon is removed without a request for a
        // successor.
        Assert.Equal(0, p.Requests("/promotion/icons/2.png"));

        // One listener from the cached catalogue, one from the new: Play opens both pages, in that order.
        p.Game.Click("Canvas/MoreGames");
        p.Game.Click(Play);
        Assert.Equal(2, p.Game.OpenedUrls.Count);
        // Each catalogue's app is picked at random, so the test asks for membership: the first
        // address comes from the old ids, the second from the new.
        Assert.Contains(p.Game.OpenedUrls[0], oldIds.Select(CatalogueHandler.StorePageAddress));
        Assert.Contains(p.Game.OpenedUrls[1], newIds.Select(CatalogueHandler.StorePageAddress));
    }

    [Fact]
    public void When_the_chosen_app_is_this_game_its_icon_is_hidden_the_panel_is_not_offered_and_Play_still_has_its_page()
    {
        // The catalogue needs this game's package id, which can be read once the game exists. The
        // server therefore starts with a placeholder answer that is replaced before the menu is
        // opened.
        using var p = new PromoGame(r => HttpAnswer.NotFound);
        p.Server.Answer = Serving(Catalogue(1, p.Game.App.PackageId), 1);

        var handler = p.OpenMenu();

        // The catalogue has a single app, so the random choice can fall on nothing but this game.
        Assert.Equal(p.Game.App.PackageId, handler.id);
        Assert.False(p.Game.Find(Icon).ActiveSelf);
        Assert.False(handler.HasApp);
        p.Game.Click("Canvas/MoreGames");
        Assert.False(p.Game.Find(Window).ActiveSelf);
        // With no app to offer, the button opens the configured address for more games instead of
        // the panel.
        Assert.Equal([TestGame.Content.MainMenu.MoreGamesUrl], p.Game.OpenedUrls);

        // The panel is forced open to reach the Play button. Its listener was added although the
        // app is this game, so the click adds a second address after the one above, hence the look
        // at the last entry.
        p.Game.Find(Window).SetActive(true);
        p.Game.Click(Play);
        Assert.Equal(CatalogueHandler.StorePageAddress(p.Game.App.PackageId), p.Game.OpenedUrls[^1]);
    }

    [Fact]
    public void A_cached_descriptor_that_no_longer_reads_is_set_aside_with_its_icons_and_a_new_one_is_fetched()
    {
        string served = Catalogue(1, "com.maker.a");
        using var p = new PromoGame(Serving(served, 1));
        File.WriteAllText(p.PathOf(Descriptor), "{ \"Version\": ");
        // Both icons are made as version 7, so they cannot be mistaken for the served version 1.
        // Icon 0 has a successor in the new one-app catalogue, while icon 5 lies beyond its end
        // and would survive if just the listed icons were replaced.
        File.WriteAllBytes(p.PathOf("SelfCrossPromo_0.png"), IconOf(7, 0));
        File.WriteAllBytes(p.PathOf("SelfCrossPromo_5.png"), IconOf(7, 5));

        Assert.True(p.OpenMenu().HasApp);

        // The unreadable text is kept under the suffixed name, not lost, while the normal name
        // holds the fetched descriptor.
        Assert.Equal("{ \"Version\": ", File.ReadAllText(p.PathOf(Descriptor + CatalogueFiles.SetAsideSuffix)));
        Assert.Equal(served, File.ReadAllText(p.PathOf(Descriptor)));
        Assert.Equal(IconOf(1, 0), File.ReadAllBytes(p.PathOf("SelfCrossPromo_0.png")));
        Assert.False(File.Exists(p.PathOf("SelfCrossPromo_5.png")));
        Assert.True(p.Game.Log.Contains("SelfCrossPromo: Json parse error"));
    }

    /// <summary>
    /// Each case pairs a server answer with a piece of the log line that must explain the refusal.
    /// Descriptors that reach the version check as sound carry version 5, newer than the cached
    /// version 1, so "not new" cannot be the reason they are turned down. Sizes sit just past or
    /// well past a limit: 33 apps, 70,000 spaces after valid JSON against 65536 bytes, one byte
    /// over the icon limit. In "second icon not found" the first icon downloads properly, yet it
    /// must not stay in the cache without the second.
    /// </summary>
    static readonly Dictionary<string, (Func<HttpRequestSeen, HttpAnswer> Answer, string Logged)> s_hostile = new()
    {
        ["descriptor not found"] = (_ => HttpAnswer.NotFound, "SelfCrossPromo: WWW error: "),
        ["descriptor never answers"] = (_ => new HttpAnswer(Hang: true), "did not answer"),
        ["not JSON"] = (Answering("<html>"), "SelfCrossPromo: Json parse error"),
        ["a JSON array"] = (Answering("[1, 2]"), "not a JSON object"),
        ["Version a text"] = (Answering("""{ "Version": "5", "AppsList-Android": [] }"""), "\"Version\" is missing or not a whole number"),
        ["Version a fraction"] = (Answering(Catalogue(5, "com.maker.a").Replace("\"Version\":5", "\"Version\":5.5", StringComparison.Ordinal)), "not a whole number"),
        ["no Android list"] = (Answering(Catalogue(5, "com.maker.a").Replace("AppsList-Android", "AppsList-iOS", StringComparison.Ordinal)), "\"AppsList-Android\" is missing"),
        ["empty list"] = (Answering(Catalogue(5)), "lists 0 apps"),
        ["too many apps"] = (Serving(Catalogue(5, [.. Enumerable.Range(0, 33).Select(i => "com.maker.a" + i)]), 5), "lists 33 apps"),
        ["an app not an object"] = (Answering("""{ "Version": 5, "AppsList-Android": ["com.maker.a"] }"""), "app 0 is not a JSON object"),
        ["Id a number"] = (Answering("""{ "Version": 5, "AppsList-Android": [{ "AppTitle": "A", "IconUrl": "icons/0.png", "Id": 7 }] }"""), "\"Id\" is missing or not a text"),
        ["icon address a file"] = (Answering(Catalogue(5, "com.maker.a").Replace("icons/0.png", "file:///etc/passwd", StringComparison.Ordinal)), "not an http or https address"),
        ["descriptor too large"] = (Answering(Catalogue(5, "com.maker.a") + new string(' ', 70_000)), "more than the 65536"),
        ["icon garbage"] = (Icons(_ => HttpAnswer.Text("<html>hello</html>")), "is not a usable picture: it is neither a PNG nor a JPEG"),
        ["icon a JPEG cut in its header"] = (Icons(_ => HttpAnswer.Bytes([.. TestPictures.Jpeg[..10], 0xFF, 0xD9])), "runs past the end"),
        ["icon too many pixels"] = (Icons(_ => HttpAnswer.Bytes(TestPictures.Png(2000, 1))), "outside 1..1024"),
        ["icon too many bytes"] = (Icons(_ => HttpAnswer.Bytes(new byte[CatalogueFiles.MaxIconBytes + 1])), "more than the 1048576"),
        ["icon never answers"] = (Icons(_ => new HttpAnswer(Hang: true)), "did not answer"),
        ["second icon not found"] = (Icons(i => i == 1 ? HttpAnswer.NotFound : HttpAnswer.Bytes(IconOf(5, i))), "answered 404"),
    };

    /// <summary>
    /// Sends the given text as the descriptor and refuses all other paths, icons included, for
    /// cases that should fail before an icon matters.
    /// </summary>
    static Func<HttpRequestSeen, HttpAnswer> Answering(string text) => r => r.Path == "/" + ServicePaths.Promotion ? HttpAnswer.Text(text) : HttpAnswer.NotFound;

    // A sound descriptor of two apps, version 5, whose icons are answered by icon(index).
    static Func<HttpRequestSeen, HttpAnswer> Icons(Func<int, HttpAnswer> icon) => r =>
        r.Path == "/" + ServicePaths.Promotion ? HttpAnswer.Text(Catalogue(5, "com.maker.x", "com.maker.y"))
        : r.Path.StartsWith("/promotion/icons/", StringComparison.Ordinal) ? icon(r.Path.EndsWith("1.png", StringComparison.Ordinal) ? 1 : 0)
        : HttpAnswer.NotFound;

    /// <summary>
    /// Runs each case twice, with an empty cache and with a sound one. Just the name is passed on;
    /// the test looks the answer function up in the table, so the test's displayed arguments stay
    /// readable.
    /// </summary>
    public static TheoryData<string, bool> HostileCases()
    {
        var cases = new TheoryData<string, bool>();
        foreach (var name in s_hostile.Keys)
        {
            cases.Add(name, false);
            cases.Add(name, true);
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(HostileCases))]
    public void Hostile_descriptors_and_icons_are_logged_leave_the_cache_as_it_was_and_never_open_an_empty_panel(string hostile, bool cached)
    {
        var (answer, logged) = s_hostile[hostile];
        // The two cases whose server hangs are recognised by their expected log text and get 1 s
        // instead of the default 10 s, since they have to wait the timeout out.
        using var p = new PromoGame(answer, logged == "did not answer" ? TimeSpan.FromSeconds(1) : null);
        if (cached) p.Cache(Catalogue(1, "com.maker.old"), 1, 0);
        // CacheFiles picks files by the start of their names, so a descriptor set aside under its
        // suffixed name, or an icon left from a half-finished update, would show up in the
        // comparison below.
        var before = p.CacheFiles();

        var handler = p.OpenMenu();

        // The failure message prints the whole log, because the name of the case alone does not
        // tell which refusal was logged instead.
        Assert.True(p.Game.Log.Contains(logged), $"{hostile}: no line with '{logged}' in\n{string.Join('\n', p.Game.Log.Lines)}");
        Assert.Equal(before, p.CacheFiles());
        p.Game.Click("Canvas/MoreGames");
        if (cached)
        {
            // The cached catalogue still shows.
            Assert.Equal("com.maker.old", handler.id);
            Assert.True(p.Game.Find(Window).ActiveSelf);
        }
        else
        {
            // With neither a cache nor a usable answer there is no app, so the button falls back
            // to the address for more games and the panel stays shut.
            Assert.False(handler.HasApp);
            Assert.False(p.Game.Find(Window).ActiveSelf);
            Assert.Equal([TestGame.Content.MainMenu.MoreGamesUrl], p.Game.OpenedUrls);
        }
    }

    [Theory]
    [InlineData("com.maker.parking")]
    [InlineData("x&id=com.evil#top")]
    [InlineData("../../developer?id=evil")]
    [InlineData("a b/c%2F\u00fc")]
    public void A_store_page_carries_the_id_as_its_one_query_value_over_https(string packageId)
    {
        // The address is parsed again and judged by its parts. An id holding & or # would
        // otherwise add a second value or a fragment, and one with ../ and ? could change the path
        // or the query.
        var page = new Uri(CatalogueHandler.StorePageAddress(packageId));
        Assert.Equal(Uri.UriSchemeHttps, page.Scheme);
        Assert.Equal("play.google.com", page.Host);
        Assert.Equal("/store/apps/details", page.AbsolutePath);
        Assert.Empty(page.Fragment);
        Assert.StartsWith("?id=", page.Query, StringComparison.Ordinal);
        Assert.DoesNotContain('&', page.Query);
        // Unescaping must give back the exact id. The id that already contains %2F proves that the
        // percent sign is escaped too; otherwise it would come back as a slash.
        Assert.Equal(packageId, Uri.UnescapeDataString(page.Query["?id=".Length..]));
    }

    [Fact]
    public void The_native_ads_twin_keeps_a_cache_of_its_own()
    {
        using var p = new PromoGame(Serving(Catalogue(1, "com.maker.a"), 1));
        NativeAdsHandler? handler = null;
        // The handler is created inside the scene's builder, which runs when the scene is opened,
        // so it is caught in a local variable. Its log switch and descriptor address are set
        // there, before the frames that follow.
        p.Game.Engine.Scenes.Register("Native Ads", _ =>
        {
            handler = new SceneObject("NativeAds").AddBehaviour<NativeAdsHandler>();
            handler.logOn = true;
            handler.configFileUrl = OnlineServices.For(p.Game.Engine).AddressOf(ServicePaths.Promotion);
        });
        p.Game.Open("Native Ads");
        p.Game.Frames(2);
        var limit = DateTime.UtcNow.AddSeconds(15);
        // If the time runs out the loop just ends, and the check that an app is there reports the
        // failure.
        while (handler!.IsBusy && DateTime.UtcNow < limit)
        {
            Thread.Sleep(1);
            p.Game.Frames(1);
        }

        Assert.True(handler.HasApp);
        Assert.True(File.Exists(p.PathOf(NativeAdsUtils.NATIVE_ADS_FILENAME)));
        Assert.True(File.Exists(p.PathOf("NativeAds_0.png")));
        // CacheFiles looks for the menu panel's file names, so an empty result shows that the two
        // handlers do not write into each other's cache.
        Assert.Empty(p.CacheFiles());
        Assert.True(p.Game.Log.Contains("NativeAds: First time file load"));
    }
}
