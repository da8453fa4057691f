using System.Collections;
using System.Text;
using System.Text.Json;
using DrivingSchool.Engine;
using DrivingSchool.Platform.Online;

namespace DrivingSchool.Game.monetization;

/// <summary>
/// Shows one app, picked at random, from a catalogue of the maker's other apps, with a Play button
/// that opens its store page. The catalogue's descriptor and icons are cached in the data folder:
/// the panel is built from the cache when its scene starts, and once per run the descriptor is
/// downloaded again in the background; a greater version replaces the whole cache, an equal or
/// older one is ignored. A descriptor or icon that is not sound is logged and left out: the cache
/// stays as it was, and a panel with nothing to show closes and stays closed.
/// </summary>
/// <remarks>
/// The twins <see cref="SelfCrossPromotionHandler"/> and <see cref="NativeAdsHandler"/> differ only in
/// their files, their log prefix and the name of their update step. Everything here runs on the game
/// thread as stepped routines; downloads, file writes and decoding go to pool threads and come back
/// through <see cref="GameEngine.Post"/>.
/// </remarks>
public abstract class CatalogueHandler : Behaviour
{
    public const string KEY_VERSION = "Version";
    public const string KEY_APPLIST = "AppsList";
    public const string KEY_ANDROID = "-Android";
    public const string KEY_IOS = "-iOS";

    /// <summary>The store page of an app: its package id goes in as the value of "id", escaped.</summary>
    public const string StorePageBase = "https://play.google.com/store/apps/details";

    /// <summary>The longest app title, package id and icon address a descriptor may hold.</summary>
    public const int MaxTitleLength = 200, MaxIdLength = 200, MaxIconUrlLength = 2000;

    // What relative icon addresses are checked against while a descriptor is read.
    static readonly Uri s_placeholderBase = new("https://catalogue.invalid/promotion/apps.json");

    static readonly JsonDocumentOptions s_json = new() { MaxDepth = 16 };

    /// <summary>Writes the informational lines; problems are always logged.</summary>
    public bool logOn;

    /// <summary>Where the descriptor is downloaded from; null: nothing is downloaded, the cache alone is shown.</summary>
    public Uri? configFileUrl;

    /// <summary>Shows the chosen app's icon.</summary>
    public UiImage? PromoImage;

    /// <summary>Opens the chosen app's store page.</summary>
    public UiButton? PlayBtn;

    /// <summary>The panel's window: opened by <see cref="ShowPanel"/>, closed when there is nothing to show.</summary>
    public SceneObject? window;

    /// <summary>The index of the app on show.</summary>
    public int randomNumberofApps;

    /// <summary>The package id of the app on show.</summary>
    public string id = "";

    CrossPromoDescriptor? _currentDesc;
    bool _offered;
    readonly List<Routine> _routines = new();
    readonly CancellationTokenSource _cancel = new();

    /// <summary>The descriptor in use; null before one was read or when none is sound.</summary>
    public CrossPromoDescriptor? CurrentDescriptor => _currentDesc;

    /// <summary>True while the panel has an app with its icon to offer.</summary>
    public bool HasApp => _offered;

    public bool IsPanelShown => window is { ActiveSelf: true };

    /// <summary>True while a download, a cache update or a panel update is under way.</summary>
    public bool IsBusy => _routines.Exists(static r => r.IsRunning);

    /// <summary>The files of this handler's cache.</summary>
    public abstract CatalogueFiles Files { get; }

    /// <summary>What every log line of this handler starts with.</summary>
    public abstract string LogPrefix { get; }

    /// <summary>Set when this run's one download of the descriptor starts; shared by every handler of the class.</summary>
    protected abstract RunFlag _updatesChecked { get; }

    /// <summary>The step that takes a downloaded descriptor (each twin has its own name for it).</summary>
    protected abstract IEnumerator UpdateStep(string responseJson);

    string DataFolder => Engine.App.DataFolder;

    /// <summary>Opens the panel when it has an app to offer; false (and nothing opened) otherwise.</summary>
    public bool ShowPanel()
    {
        if (!_offered) return false;
        window?.SetActive(true);
        return true;
    }

    /// <summary>Closes the panel (its OK button, the back key).</summary>
    public void ClosePanel() => window?.SetActive(false);

    /// <summary>The store page of <paramref name="packageId"/>: the id is only ever the value of "id".</summary>
    public static string StorePageAddress(string packageId)
    {
        ArgumentNullException.ThrowIfNull(packageId);
        return StorePageBase + "?id=" + Uri.EscapeDataString(packageId);
    }

    protected override void OnSceneStart()
    {
        if (Files.ConfigFileExists(DataFolder))
        {
            loadConfig();
            if (_currentDesc != null) Run(updateUI());
            else checkForUpdates(); // the cache was set aside: fetch a new one
        }
        else
        {
            checkForUpdates();
        }
        if (logOn) Info("data path: " + Files.GetSettingsFilePath(DataFolder));
    }

    // Downloads still under way when the scene goes are called off.
    protected override void OnDestroyed() => _cancel.Cancel();

    /// <summary>Reads the cached descriptor; one that no longer reads is set aside, with its icons, for a new download.</summary>
    void loadConfig()
    {
        var text = Files.ReadDescriptor(DataFolder, out var problem);
        _currentDesc = text == null ? null : parseResponse(text);
        if (_currentDesc != null) return;
        if (text == null) Problem($"the cached descriptor {Files.GetSettingsFilePath(DataFolder)} cannot be read: {problem}");
        var aside = Files.SetAside(DataFolder);
        if (aside == null) Problem($"the cached descriptor is set aside as {Files.SettingsFileName}{CatalogueFiles.SetAsideSuffix}, with its icons; a new one is fetched");
        else Problem($"the cached descriptor could not be set aside: {aside}");
    }

    /// <summary>Starts this run's one download of the descriptor, unless it started already or there is no address.</summary>
    void checkForUpdates()
    {
        if (_updatesChecked.IsSet(Engine)) return;
        if (configFileUrl == null)
        {
            if (logOn) Info("no catalogue address: nothing is downloaded");
            return;
        }
        _updatesChecked.Set(Engine);
        Run(DownloadJsonDescriptor());
    }

    IEnumerator DownloadJsonDescriptor()
    {
        var download = Fetch(configFileUrl!, CatalogueFiles.MaxDescriptorBytes);
        yield return download.Done;
        if (Failed(download, "the descriptor's download")) yield break;
        var result = download.Result!;
        if (!result.Ok)
        {
            Problem("WWW error: " + result.Problem);
            yield break;
        }
        if (logOn) Info("Descriptor downloaded");
        yield return Run(UpdateStep(Encoding.UTF8.GetString(result.Bytes!)));
    }

    /// <summary>The descriptor in <paramref name="json"/>; null (logged) when it is not sound.</summary>
    public CrossPromoDescriptor? parseResponse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            using var document = JsonDocument.Parse(json.TrimStart('\uFEFF'), s_json);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new DescriptorException("the descriptor is not a JSON object");
            if (!root.TryGetProperty(KEY_VERSION, out var version) || version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out int number))
                throw new DescriptorException($"\"{KEY_VERSION}\" is missing or not a whole number");
            string listKey = KEY_APPLIST + KEY_ANDROID;
            if (!root.TryGetProperty(listKey, out var list) || list.ValueKind != JsonValueKind.Array)
                throw new DescriptorException($"\"{listKey}\" is missing or not an array");
            int count = list.GetArrayLength();
            if (count is 0 or > CatalogueFiles.MaxApps)
                throw new DescriptorException($"\"{listKey}\" lists {count} apps, outside 1..{CatalogueFiles.MaxApps}");
            var items = new List<AppItem>(count);
            foreach (var node in list.EnumerateArray()) items.Add(parseItem(node, items.Count));
            return new CrossPromoDescriptor(number, items);
        }
        catch (Exception e) when (e is JsonException or DescriptorException)
        {
            Problem("Json parse error");
            Problem(e is DescriptorException ? e.Message : "the descriptor is not JSON: " + e.Message);
            return null;
        }
    }

    static AppItem parseItem(JsonElement node, int index)
    {
        if (node.ValueKind != JsonValueKind.Object) throw new DescriptorException($"app {index} is not a JSON object");
        string title = Text(node, "AppTitle", index, 0, MaxTitleLength);
        string icon = Text(node, "IconUrl", index, 1, MaxIconUrlLength);
        string appId = Text(node, "Id", index, 1, MaxIdLength);
        if (ResolveIconAddress(s_placeholderBase, icon) == null)
            throw new DescriptorException($"app {index}: \"IconUrl\" is not an http or https address");
        return new AppItem(title, icon, appId);
    }

    static string Text(JsonElement node, string key, int index, int min, int max)
    {
        if (!node.TryGetProperty(key, out var value) || value.ValueKind != JsonValueKind.String)
            throw new DescriptorException($"app {index}: \"{key}\" is missing or not a text");
        string text = value.GetString()!;
        if (text.Length < min || text.Length > max || (min > 0 && string.IsNullOrWhiteSpace(text)))
            throw new DescriptorException($"app {index}: \"{key}\" is {text.Length} characters long, outside {min}..{max}");
        return text;
    }

    /// <summary><paramref name="iconUrl"/> taken from <paramref name="descriptorAddress"/>; null unless it is an http or https address without user details.</summary>
    public static Uri? ResolveIconAddress(Uri descriptorAddress, string iconUrl) =>
        Uri.TryCreate(descriptorAddress, iconUrl, out var address) && Downloader.IsWebAddress(address) && address.UserInfo.Length == 0 ? address : null;

    /// <summary>
    /// Takes a downloaded descriptor: a sound one with a greater version than the cache's (or the
    /// first one) has every icon downloaded and checked, and only then replaces the whole cache;
    /// anything less leaves the cache as it was.
    /// </summary>
    protected IEnumerator UpdateCatalogue(string responseJson)
    {
        var desc = parseResponse(responseJson);
        if (desc == null)
        {
            Problem("Error parsing downloaded descriptor file");
            yield break;
        }
        var current = _currentDesc;
        if (current != null && Files.ConfigFileExists(DataFolder))
        {
            if (desc.Version <= current.Version)
            {
                if (logOn) Info("Downloaded version is not new.");
                yield break;
            }
        }
        else if (logOn)
        {
            Info("First time file load");
        }

        var icons = new byte[desc.AppsCount][];
        for (int i = 0; i < desc.AppsCount; i++)
        {
            var image = new RoutineWithData<byte[]>(this, downloadImage(desc, i));
            yield return image.coroutine;
            if (image.result == null)
            {
                Problem("Failded to load image");
                Problem($"version {desc.Version} of the catalogue is not taken: the cache stays as it was");
                yield break;
            }
            icons[i] = image.result;
        }
        string folder = DataFolder;
        var replace = BackgroundWork<string?>.Start(Engine, () => Files.Replace(folder, Encoding.UTF8.GetBytes(responseJson), icons));
        yield return replace.Done;
        if (Failed(replace, "replacing the cache")) yield break;
        if (replace.Result != null)
        {
            Problem($"version {desc.Version} of the catalogue could not be written: {replace.Result}");
            yield break;
        }
        _currentDesc = desc;
        yield return Run(updateUI());
    }

    /// <summary>
    /// Shows an app of the current descriptor: fetches the icons that are missing, picks one of the
    /// apps whose icon is on hand, shows its icon (none for the running app itself) and adds a Play
    /// listener for it; the panel closes when nothing can be shown. Then, once per run, the download.
    /// </summary>
    IEnumerator updateUI()
    {
        var desc = _currentDesc;
        if (desc == null)
        {
            Problem("desciptor is NULL");
            Withdraw();
            yield break;
        }
        string folder = DataFolder;
        for (int i = 0; i < desc.AppsCount && configFileUrl != null; i++)
        {
            if (File.Exists(Files.GetImagePath(folder, i))) continue;
            var image = new RoutineWithData<byte[]>(this, downloadImage(desc, i));
            yield return image.coroutine;
            if (image.result == null)
            {
                Problem("Failded to load image");
                continue;
            }
            int index = i;
            var write = BackgroundWork<string?>.Start(Engine, () => Files.WriteIcon(folder, index, image.result));
            yield return write.Done;
            if (!Failed(write, "writing an icon") && write.Result != null) Problem($"icon {index} could not be written: {write.Result}");
        }

        var onHand = new List<int>(desc.AppsCount);
        for (int i = 0; i < desc.AppsCount; i++)
            if (File.Exists(Files.GetImagePath(folder, i))) onHand.Add(i);
        if (onHand.Count == 0)
        {
            Problem("no app of the catalogue has its icon; the panel stays closed");
            Withdraw();
        }
        else
        {
            randomNumberofApps = onHand[Engine.Random.Next(onHand.Count)];
            id = desc.Items[randomNumberofApps].Id;
            if (id == Engine.App.PackageId)
            {
                // This very game: no icon, and nothing worth opening the panel for.
                PromoImage?.Object.SetActive(false);
                Withdraw();
            }
            else
            {
                int chosen = randomNumberofApps;
                string? problem = null;
                var sprite = BackgroundWork<Sprite?>.Start(Engine, () => Files.GetSprite(folder, chosen, out problem));
                yield return sprite.Done;
                if (Failed(sprite, "decoding an icon") || sprite.Result == null)
                {
                    Problem($"icon {chosen} cannot be shown ({problem}); it is removed and fetched again on the next run");
                    Files.DeleteIcon(folder, chosen);
                    Withdraw();
                }
                else
                {
                    if (PromoImage != null)
                    {
                        PromoImage.Sprite = sprite.Result;
                        PromoImage.Object.SetActive(true);
                    }
                    _offered = true;
                }
            }
            PlayBtn?.Clicked.AddListener(getBtnAction(id));
        }
        if (!_updatesChecked.IsSet(Engine)) checkForUpdates();
    }

    /// <summary>Downloads the icon of app <paramref name="index"/> and produces its bytes when they are a whole picture of a fitting size; nothing otherwise.</summary>
    IEnumerator downloadImage(CrossPromoDescriptor desc, int index)
    {
        var address = configFileUrl == null ? null : ResolveIconAddress(configFileUrl, desc.Items[index].IconUrl);
        if (address == null)
        {
            Problem($"WWW error: icon {index} has no http or https address");
            yield break;
        }
        var cancel = _cancel.Token;
        var downloader = OnlineServices.For(Engine).Downloader;
        var fetch = BackgroundWork<(byte[]? Bytes, string? Problem)>.Start(Engine, async () =>
        {
            var result = await downloader.GetAsync(address, CatalogueFiles.MaxIconBytes, cancel).ConfigureAwait(false);
            if (!result.Ok) return (null, "WWW error: " + result.Problem);
            // Decoded once here, off the game thread, so that only a picture that shows gets into the cache.
            return DownloadedImage.Decode(result.Bytes!, CatalogueFiles.MaxIconSide, out var problem) == null
                ? (null, $"icon {index} from {address} is not a usable picture: {problem}")
                : (result.Bytes, null);
        });
        yield return fetch.Done;
        if (Failed(fetch, "an icon's download")) yield break;
        if (fetch.Result.Problem != null)
        {
            Problem(fetch.Result.Problem);
            yield break;
        }
        yield return fetch.Result.Bytes;
    }

    /// <summary>What the Play button does for <paramref name="packageId"/>: its store page.</summary>
    Action getBtnAction(string packageId)
    {
        string address = StorePageAddress(packageId);
        return () => Engine.App.OpenUrl(address);
    }

    // Nothing to show: the panel closes and More Games goes elsewhere.
    void Withdraw()
    {
        _offered = false;
        ClosePanel();
    }

    BackgroundWork<DownloadResult> Fetch(Uri address, int maxBytes)
    {
        var downloader = OnlineServices.For(Engine).Downloader;
        var cancel = _cancel.Token;
        return BackgroundWork<DownloadResult>.Start(Engine, () => downloader.GetAsync(address, maxBytes, cancel));
    }

    // Work that threw is a fault of the game, reported as one.
    bool Failed<T>(BackgroundWork<T> work, string what)
    {
        if (work.Fault == null) return false;
        Engine.Log.Error($"{LogPrefix}{what} failed: {work.Fault}");
        return true;
    }

    Routine Run(IEnumerator steps)
    {
        _routines.RemoveAll(static r => !r.IsRunning);
        var routine = StartRoutine(steps);
        _routines.Add(routine);
        return routine;
    }

    void Info(string message) => Engine.Log.Info(LogPrefix + message);

    void Problem(string message) => Engine.Log.Warn(LogPrefix + message);

    sealed class DescriptorException(string message) : Exception(message);
}
