using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using DrivingSchool.Engine;
using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Game.state;

/// <summary>
/// The player's driving keys, steering feel and window options, kept in <see cref="FileName"/> in the
/// data folder beside the preference store (which holds only the game's own keys). One per engine;
/// the first use loads the file into the engine's <see cref="VehicleBindings"/>.
/// </summary>
/// <remarks>
/// A file that cannot be read or parsed (or that is not a regular file, such as a named pipe, or is
/// larger than <see cref="MaxFileBytes"/>) is moved aside to <c>controls.json.bad</c> with one log line
/// and the defaults are used. Inside a readable file, each field is checked on its own: an unknown key
/// name or an out-of-range number is logged and that field keeps its default, the rest still load.
/// Saving writes a temporary file and moves it over the old one, so a crash never leaves half a file.
/// </remarks>
public sealed class ControlSettings
{
    public const string FileName = "controls.json";
    public const int CurrentVersion = 1;
    public const float MinResolutionScale = 0.5f;
    public const float MaxResolutionScale = 1f;

    /// <summary>The largest settings file read; the game's own file is a few kilobytes.</summary>
    public const int MaxFileBytes = 1 << 20;

    static readonly EngineLocal<ControlSettings> s_current = new();

    readonly GameLog _log;
    float _resolutionScale = 1f;

    ControlSettings(string path, GameLog log, VehicleBindings bindings)
    {
        FilePath = path;
        _log = log;
        Bindings = bindings;
    }

    /// <summary>The settings of the engine that runs on this thread, loaded from its data folder on first use.</summary>
    public static ControlSettings Current
    {
        get
        {
            if (s_current.Value is { } s) return s;
            var engine = GameEngine.Current;
            s = Load(Path.Combine(engine.App.DataFolder, FileName), engine.Log, VehicleBindings.Current);
            s_current.Value = s;
            return s;
        }
    }

    /// <summary>Where the settings are kept.</summary>
    public string FilePath { get; }

    /// <summary>The keys, buttons and steering feel the car is driven with.</summary>
    public VehicleBindings Bindings { get; }

    public bool Fullscreen { get; set; }

    /// <summary>Share of the window's size the 3D scene is drawn at (0.5..1); set values are clamped.</summary>
    public float ResolutionScale
    {
        get => _resolutionScale;
        set => _resolutionScale = float.IsNaN(value) ? 1f : Math.Clamp(value, MinResolutionScale, MaxResolutionScale);
    }

    public bool VSync { get; set; } = true;

    /// <summary>Raised by <see cref="ApplyWindow"/> so the window host can put the window options into effect.</summary>
    public event Action<ControlSettings>? WindowChanged;

    /// <summary>Asks the window host to apply <see cref="Fullscreen"/>, <see cref="ResolutionScale"/> and <see cref="VSync"/> now.</summary>
    public void ApplyWindow() => WindowChanged?.Invoke(this);

    /// <summary>Standard keys, steering and window options.</summary>
    public void ResetToDefaults()
    {
        Bindings.ResetToDefaults();
        Fullscreen = false;
        ResolutionScale = 1f;
        VSync = true;
    }

    /// <summary>Reads the file at <paramref name="path"/> into <paramref name="bindings"/>; a missing file gives the defaults.</summary>
    public static ControlSettings Load(string path, GameLog log, VehicleBindings bindings)
    {
        var s = new ControlSettings(path, log, bindings);
        if (!File.Exists(path)) return s;
        JsonObject? root;
        try
        {
            root = JsonNode.Parse(SmallTextFile.Read(path, MaxFileBytes)) as JsonObject;
            if (root == null) throw new JsonException("the file does not hold a settings object");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            SetAside(path, log, Printable.Of(e.Message, 200));
            return s;
        }
        s.Read(root);
        return s;
    }

    static void SetAside(string path, GameLog log, string why)
    {
        string bad = path + ".bad";
        try
        {
            File.Move(path, bad, overwrite: true);
            log.Warn($"controls: {Path.GetFileName(path)} could not be read ({why}); kept as {Path.GetFileName(bad)}, standard controls used");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"controls: {Path.GetFileName(path)} could not be read ({why}) nor set aside ({e.Message}); standard controls used");
        }
    }

    void Read(JsonObject root)
    {
        if (Number(root, "version") is { } v && v > CurrentVersion)
            Reject("version", $"{v} is newer than this game's {CurrentVersion}; reading what it can");

        if (root["bindings"] is JsonObject bindings)
            ReadBindings(bindings);
        else if (root["bindings"] != null)
            Reject("bindings", "is not an object");

        if (Number(root, "steeringSensitivity") is { } sens)
        {
            if (sens >= VehicleBindings.MinSensitivity && sens <= VehicleBindings.MaxSensitivity) Bindings.SteeringSensitivity = (float)sens;
            else Reject("steeringSensitivity", $"{sens.ToString(CultureInfo.InvariantCulture)} is outside {VehicleBindings.MinSensitivity}..{VehicleBindings.MaxSensitivity}");
        }
        if (Flag(root, "speedSensitiveSteering") is { } speed) Bindings.SpeedSensitiveSteering = speed;

        if (root["window"] is JsonObject window)
        {
            if (Flag(window, "fullscreen", "window.") is { } full) Fullscreen = full;
            if (Flag(window, "vsync", "window.") is { } vsync) VSync = vsync;
            if (Number(window, "resolutionScale", "window.") is { } scale)
            {
                if (scale >= MinResolutionScale && scale <= MaxResolutionScale) ResolutionScale = (float)scale;
                else Reject("window.resolutionScale", $"{scale.ToString(CultureInfo.InvariantCulture)} is outside {MinResolutionScale}..{MaxResolutionScale}");
            }
        }
        else if (root["window"] != null)
        {
            Reject("window", "is not an object");
        }
    }

    void ReadBindings(JsonObject bindings)
    {
        foreach (var (name, node) in bindings)
        {
            string field = "bindings." + name;
            if (!Enum.TryParse<DriveAction>(name, ignoreCase: false, out var action) || !Enum.IsDefined(action))
            {
                Reject(field, "is not a driving control");
                continue;
            }
            if (node is not JsonObject entry)
            {
                Reject(field, "is not an object");
                continue;
            }
            if (entry["keys"] is JsonArray keys)
                ReadKeys(action, keys, field);
            else if (entry["keys"] != null)
                Reject(field + ".keys", "is not a list");

            if (entry["button"] is { } button)
            {
                if (button.GetValueKind() == JsonValueKind.Null)
                    Bindings.BindButton(action, null, out _);
                else if (button.GetValueKind() == JsonValueKind.String && Enum.TryParse<GamepadButton>(button.GetValue<string>(), false, out var b) && Enum.IsDefined(b))
                {
                    if (!Bindings.BindButton(action, b, out _)) Reject(field + ".button", $"{b} is kept for the HUD");
                }
                else
                    Reject(field + ".button", $"'{button.ToJsonString()}' is not a gamepad button");
            }
        }
    }

    void ReadKeys(DriveAction action, JsonArray keys, string field)
    {
        if (keys.Count == 0 || keys.Count > VehicleBindings.KeysPerAction)
        {
            Reject(field + ".keys", $"holds {keys.Count} keys, 1 to {VehicleBindings.KeysPerAction} are used");
            return;
        }
        var parsed = new Key[keys.Count];
        for (int i = 0; i < keys.Count; i++)
        {
            var k = keys[i];
            if (k == null || k.GetValueKind() != JsonValueKind.String || !Enum.TryParse<Key>(k.GetValue<string>(), false, out var key) || !Enum.IsDefined(key)
                || VehicleBindings.ReservedKeys.Contains(key))
            {
                Reject(field + ".keys", $"'{k?.ToJsonString()}' is not a key that can drive");
                return;
            }
            if (_loadedKeys.Contains(key))
            {
                Reject(field + ".keys", $"{key} is already used by another control in the file");
                return;
            }
            parsed[i] = key;
        }
        // Placing a key swaps out a standard key that was in the way; slots the file leaves out are emptied.
        for (int i = 0; i < parsed.Length; i++)
        {
            Bindings.BindKey(action, i, parsed[i], out _);
            _loadedKeys.Add(parsed[i]);
        }
        var current = Bindings.Keys(action);
        for (int i = parsed.Length; i < current.Length; i++)
            current[i] = Key.None;
    }

    /// <summary>Keys already placed from the file; a later control may not take them.</summary>
    readonly HashSet<Key> _loadedKeys = new();

    double? Number(JsonObject o, string name, string prefix = "")
    {
        var n = o[name];
        if (n == null) return null;
        if (n.GetValueKind() == JsonValueKind.Number && n.AsValue().TryGetValue<double>(out var d) && double.IsFinite(d)) return d;
        Reject(prefix + name, $"'{n.ToJsonString()}' is not a number");
        return null;
    }

    bool? Flag(JsonObject o, string name, string prefix = "")
    {
        var n = o[name];
        if (n == null) return null;
        if (n.GetValueKind() is JsonValueKind.True or JsonValueKind.False) return n.GetValue<bool>();
        Reject(prefix + name, $"'{n.ToJsonString()}' is not true or false");
        return null;
    }

    void Reject(string field, string why) => _log.Warn($"controls: {field} {why}; ignored");

    /// <summary>Writes the settings: a temporary file first, then moved over the old one. Failures are logged, not thrown.</summary>
    public bool Save()
    {
        var bindings = new JsonObject();
        foreach (var action in VehicleBindings.Actions)
        {
            var keys = new JsonArray();
            foreach (var k in Bindings.Keys(action))
                if (k != Key.None) keys.Add(k.ToString());
            bindings[action.ToString()] = new JsonObject
            {
                ["keys"] = keys,
                ["button"] = Bindings.Button(action)?.ToString(),
            };
        }
        var root = new JsonObject
        {
            ["version"] = CurrentVersion,
            ["bindings"] = bindings,
            ["steeringSensitivity"] = Math.Round(Bindings.SteeringSensitivity, 3),
            ["speedSensitiveSteering"] = Bindings.SpeedSensitiveSteering,
            ["window"] = new JsonObject
            {
                ["fullscreen"] = Fullscreen,
                ["resolutionScale"] = Math.Round(ResolutionScale, 3),
                ["vsync"] = VSync,
            },
        };
        string temp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            File.WriteAllText(temp, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(temp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"controls: could not save {FilePath}: {e.Message}");
            try { File.Delete(temp); } catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }
}
