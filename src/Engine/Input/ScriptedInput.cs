using System.Globalization;
using System.Numerics;

namespace DrivingSchool.Engine;

/// <summary>
/// Input driven by code or by a timed script instead of devices: tests hold and tap keys and click
/// controls, the command line replays a script file. Controls can be addressed by their object path;
/// <see cref="ResolveControl"/> turns a path into the control's centre on screen.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    readonly bool[] _held = new bool[InputFrame.KeyCount];
    readonly List<Key> _taps = new();
    readonly List<(double Time, int Order, Action<ScriptedInput> Action)> _timeline = new();
    readonly List<char> _typed = new();
    readonly bool[] _buttons = new bool[InputFrame.ButtonCount];
    readonly float[] _axes = new float[InputFrame.AxisCount];
    Vector2 _pointer;
    bool _pointerDown;
    bool _pointerTap;
    int _order;

    /// <summary>Finds the screen centre of a control by its object path; set by the engine's user interface.</summary>
    public Func<string, Vector2?>? ResolveControl { get; set; }

    /// <summary>Called when a script names a control that cannot be found.</summary>
    public Action<string>? Problem { get; set; }

    public bool GamepadConnected { get; set; }

    public float Tilt { get; set; }

    public void Hold(Key key) => _held[(int)key] = true;

    public void Release(Key key) => _held[(int)key] = false;

    /// <summary>Taps a key: it reads as pressed (and released) in the next frame.</summary>
    public void Press(Key key) => _taps.Add(key);

    public void MovePointer(Vector2 position) => _pointer = position;

    public void PointerDown(Vector2 position)
    {
        _pointer = position;
        _pointerDown = true;
    }

    public void PointerUp(Vector2 position)
    {
        _pointer = position;
        _pointerDown = false;
    }

    public void PointerUp() => _pointerDown = false;

    /// <summary>A click: down and up within the next frame, at <paramref name="position"/>.</summary>
    public void Click(Vector2 position)
    {
        _pointer = position;
        _pointerTap = true;
    }

    /// <summary>Clicks the centre of the control at an object path; false when it is not on screen.</summary>
    public bool ClickControl(string path)
    {
        var at = ResolveControl?.Invoke(path);
        if (at == null)
        {
            Problem?.Invoke($"input script: no control '{path}' on screen");
            return false;
        }
        Click(at.Value);
        return true;
    }

    public void Type(string text) => _typed.AddRange(text);

    public void SetButton(GamepadButton button, bool down) => _buttons[(int)button] = down;

    public void SetAxis(GamepadAxis axis, float value) => _axes[(int)axis] = value;

    /// <summary>Schedules an action at an unscaled time since start; actions at one time run in the order added.</summary>
    public void At(double time, Action<ScriptedInput> action) => _timeline.Add((time, _order++, action));

    public int PendingScriptSteps => _timeline.Count;

    public void Poll(InputFrame frame, double unscaledTime)
    {
        if (_timeline.Count > 0)
        {
            _timeline.Sort(static (a, b) => a.Time != b.Time ? a.Time.CompareTo(b.Time) : a.Order.CompareTo(b.Order));
            int due = 0;
            while (due < _timeline.Count && _timeline[due].Time <= unscaledTime + 1e-9) due++;
            var run = _timeline.GetRange(0, due);
            _timeline.RemoveRange(0, due);
            foreach (var step in run) step.Action(this);
        }
        for (int i = 0; i < InputFrame.KeyCount; i++) frame.KeysDown[i] |= _held[i];
        foreach (var k in _taps)
            if (!frame.KeysDown[(int)k]) frame.KeysTapped[(int)k] = true;
        _taps.Clear();
        frame.PointerPosition = _pointer;
        frame.PointerDown = _pointerDown;
        frame.PointerTapped = _pointerTap && !_pointerDown;
        _pointerTap = false;
        frame.TypedCharacters.AddRange(_typed);
        _typed.Clear();
        frame.GamepadConnected = GamepadConnected;
        Array.Copy(_buttons, frame.GamepadButtons, InputFrame.ButtonCount);
        Array.Copy(_axes, frame.GamepadAxes, InputFrame.AxisCount);
        frame.Tilt = Tilt;
    }

    // ---- script files ------------------------------------------------------------------------------

    /// <summary>
    /// Reads a timed input script. One step per line: <c>SECONDS COMMAND ARGUMENTS</c>, '#' starts a
    /// comment. Commands: key-down KEY, key-up KEY, key-press KEY, pointer-move X Y,
    /// pointer-down X Y | PATH, pointer-up X Y | PATH, click X Y | PATH, type TEXT.
    /// KEY is a <see cref="Key"/> name (Escape, W, Space, F12…); PATH is a control's object path
    /// such as Canvas/Menu/Training. Throws <see cref="FormatException"/> naming the line of the first error.
    /// </summary>
    public void LoadScript(string text, string sourceName = "script")
    {
        var steps = new List<(double, Action<ScriptedInput>)>();
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n];
            int hash = line.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            try
            {
                steps.Add(ParseLine(line));
            }
            catch (FormatException e)
            {
                throw new FormatException($"{sourceName}:{n + 1}: {e.Message}");
            }
        }
        foreach (var (time, action) in steps) At(time, action);
    }

    static (double, Action<ScriptedInput>) ParseLine(string line)
    {
        var parts = line.Split((char[]?)null, 3, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2) throw new FormatException($"expected 'SECONDS COMMAND ...', got '{line}'");
        if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double time) || time < 0 || double.IsInfinity(time))
            throw new FormatException($"'{parts[0]}' is not a time in seconds");
        string command = parts[1].ToLowerInvariant();
        string rest = parts.Length > 2 ? parts[2].Trim() : "";
        switch (command)
        {
            case "key-down": { var k = ParseKey(rest); return (time, s => s.Hold(k)); }
            case "key-up": { var k = ParseKey(rest); return (time, s => s.Release(k)); }
            case "key-press": { var k = ParseKey(rest); return (time, s => s.Press(k)); }
            case "type":
                if (rest.Length == 0) throw new FormatException("type needs a text");
                return (time, s => s.Type(rest));
            case "pointer-move":
                { var p = ParsePoint(rest) ?? throw new FormatException("pointer-move needs X Y"); return (time, s => s.MovePointer(p)); }
            case "pointer-down":
            case "pointer-up":
            case "click":
                {
                    if (rest.Length == 0) throw new FormatException($"{command} needs X Y or a control path");
                    var p = ParsePoint(rest);
                    string path = Unquote(rest);
                    bool down = command == "pointer-down";
                    if (command == "click") return (time, s => { if (p != null) s.Click(p.Value); else s.ClickControl(path); });
                    return (time, s =>
                    {
                        var at = p ?? s.ResolveControl?.Invoke(path);
                        if (at == null) { s.Problem?.Invoke($"input script: no control '{path}' on screen"); return; }
                        if (down) s.PointerDown(at.Value);
                        else s.PointerUp(at.Value);
                    });
                }
            default:
                throw new FormatException($"unknown command '{parts[1]}' (key-down, key-up, key-press, pointer-move, pointer-down, pointer-up, click, type)");
        }
    }

    static Key ParseKey(string name)
    {
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) name = "Digit" + name;
        if (Enum.TryParse<Key>(name, ignoreCase: true, out var key) && key != Key.None && Enum.IsDefined(key)) return key;
        throw new FormatException($"unknown key '{name}'");
    }

    static Vector2? ParsePoint(string text)
    {
        var xy = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (xy.Length == 2
            && float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
            && float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
            && float.IsFinite(x) && float.IsFinite(y))
            return new Vector2(x, y);
        return null;
    }

    static string Unquote(string s) => s.Length >= 2 && s[0] == '"' && s[^1] == '"' ? s[1..^1] : s;
}
