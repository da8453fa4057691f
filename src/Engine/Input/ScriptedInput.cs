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
    // Steps still to run, latest first: the next one due is at the end, so a frame takes steps off
    // the end and adding one only moves the steps after it.
    readonly List<Step> _timeline = new();
    readonly List<Step> _due = new();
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
            Problem?.Invoke($"input script: no control '{Printable.Of(path)}' on screen");
            return false;
        }
        Click(at.Value);
        return true;
    }

    public void Type(string text) => _typed.AddRange(text);

    public void SetButton(GamepadButton button, bool down) => _buttons[(int)button] = down;

    public void SetAxis(GamepadAxis axis, float value) => _axes[(int)axis] = value;

    /// <summary>Schedules an action at an unscaled time since start; actions at one time run in the order added.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The time is negative, infinite or not a number.</exception>
    public void At(double time, Action<ScriptedInput> action)
    {
        CheckTime(time);
        ArgumentNullException.ThrowIfNull(action);
        var step = new Step(time, _order++, action);
        int at = _timeline.BinarySearch(step, Step.LatestFirst);
        _timeline.Insert(at < 0 ? ~at : at, step);
    }

    static void CheckTime(double time)
    {
        if (!double.IsFinite(time) || time < 0)
            throw new ArgumentOutOfRangeException(nameof(time), time, "a step's time is a finite number of seconds, 0 or more");
    }

    public int PendingScriptSteps => _timeline.Count;

    public void Poll(InputFrame frame, double unscaledTime)
    {
        // The due steps are taken off first: a step that schedules another one at once runs it next frame.
        while (_timeline.Count > 0 && _timeline[^1].Time <= unscaledTime + 1e-9)
        {
            _due.Add(_timeline[^1]);
            _timeline.RemoveAt(_timeline.Count - 1);
        }
        if (_due.Count > 0)
        {
            foreach (var step in _due) step.Action(this);
            _due.Clear();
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

    readonly record struct Step(double Time, int Order, Action<ScriptedInput> Action)
    {
        /// <summary>Later time first; at one time, the step added later first.</summary>
        public static readonly IComparer<Step> LatestFirst = Comparer<Step>.Create(static (a, b) =>
            a.Time != b.Time ? b.Time.CompareTo(a.Time) : b.Order.CompareTo(a.Order));
    }

    // ---- script files ------------------------------------------------------------------------------

    /// <summary>The largest script file read, in bytes.</summary>
    public const int MaxScriptBytes = 4 << 20;

    /// <summary>The most steps one script may hold.</summary>
    public const int MaxScriptSteps = 100_000;

    /// <summary>
    /// Reads the script file at <paramref name="path"/> (see <see cref="LoadScript"/>); messages name
    /// the file by its name. Only a regular file of at most <see cref="MaxScriptBytes"/> is read.
    /// </summary>
    /// <exception cref="IOException">The file cannot be read, is not a regular file, is too large or is not text.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    /// <exception cref="FormatException">A line is not a step.</exception>
    public void LoadScriptFile(string path) =>
        LoadScript(SmallTextFile.Read(path, MaxScriptBytes), Path.GetFileName(path));

    /// <summary>
    /// Reads a timed input script. One step per line: <c>SECONDS COMMAND ARGUMENTS</c>, '#' starts a
    /// comment. Commands: key-down KEY, key-up KEY, key-press KEY, pointer-move X Y,
    /// pointer-down X Y | PATH, pointer-up X Y | PATH, click X Y | PATH, type TEXT.
    /// KEY is a <see cref="Key"/> name (Escape, W, Space, F12…); PATH is a control's object path
    /// such as Canvas/Menu/Training. Throws <see cref="FormatException"/> naming the line of the first
    /// error, with the text it quotes escaped; nothing of a script with an error is scheduled.
    /// </summary>
    public void LoadScript(string text, string sourceName = "script")
    {
        ArgumentNullException.ThrowIfNull(text);
        string source = Printable.Of(sourceName);
        if (text.Length > MaxScriptBytes)
            throw new FormatException($"{source}: longer than {MaxScriptBytes >> 20} MB");
        var steps = new List<Step>();
        int n = 0;
        foreach (var range in text.AsSpan().Split('\n'))
        {
            n++;
            var line = text.AsSpan()[range];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.IsEmpty) continue;
            if (steps.Count == MaxScriptSteps)
                throw new FormatException($"{source}:{n}: more than {MaxScriptSteps} steps");
            try
            {
                var (time, action) = ParseLine(line.ToString());
                steps.Add(new Step(time, _order++, action));
            }
            catch (FormatException e)
            {
                throw new FormatException($"{source}:{n}: {e.Message}");
            }
        }
        // Sorted once here, not on every frame.
        _timeline.AddRange(steps);
        _timeline.Sort(Step.LatestFirst);
    }

    static (double, Action<ScriptedInput>) ParseLine(string line)
    {
        var parts = line.Split((char[]?)null, 3, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2) throw new FormatException($"expected 'SECONDS COMMAND ...', got '{Printable.Of(line)}'");
        // NaN passes a "less than zero" test and compares false with every time: it would hold up every later step.
        if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double time) || !double.IsFinite(time) || time < 0)
            throw new FormatException($"'{Printable.Of(parts[0])}' is not a time in seconds (0 or more)");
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
                        if (at == null) { s.Problem?.Invoke($"input script: no control '{Printable.Of(path)}' on screen"); return; }
                        if (down) s.PointerDown(at.Value);
                        else s.PointerUp(at.Value);
                    });
                }
            default:
                throw new FormatException($"unknown command '{Printable.Of(parts[1])}' (key-down, key-up, key-press, pointer-move, pointer-down, pointer-up, click, type)");
        }
    }

    static Key ParseKey(string name)
    {
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) name = "Digit" + name;
        if (Enum.TryParse<Key>(name, ignoreCase: true, out var key) && key != Key.None && Enum.IsDefined(key)) return key;
        throw new FormatException($"unknown key '{Printable.Of(name)}'");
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
