namespace DrivingSchool.Platform.Traffic;

/// <summary>What one light of a traffic signal shows.</summary>
public enum LightType
{
    Green,
    Red,
    Yellow,
    NoLights,
}

/// <summary>Direction of travel along a street: north is −Z, east +X, south +Z, west −X.</summary>
public enum Heading
{
    North,
    East,
    South,
    West,
}

/// <summary>One phase of a signal: what it shows, for how long, and the lamp that is lit meanwhile.</summary>
public sealed class SignalLight
{
    public LightType Type { get; set; }

    /// <summary>Seconds this light stays on.</summary>
    public float Duration { get; set; } = 10f;

    /// <summary>The lit lens shown while this light plays (may be null).</summary>
    public SceneObject? Lamp { get; set; }
}

/// <summary>
/// The signal of one approach to a crossing: cycles its lights in order, each for its duration,
/// starting <see cref="StartOffset"/> seconds into the cycle. The signal zone of the approach sits
/// on this object or under it and reads the light now playing when a vehicle leaves it.
/// </summary>
public sealed class TrafficLightController : Behaviour
{
    static readonly EngineLocal<List<TrafficLightController>> s_live = new();

    float _clock;

    /// <summary>
    /// The live controller of the approach to crossing (<paramref name="column"/>, <paramref name="row"/>)
    /// by traffic travelling <paramref name="heading"/>, in the running engine; null when there is none.
    /// </summary>
    public static TrafficLightController? Find(int column, int row, Heading heading)
    {
        if (s_live.Value is not { } live)
            return null;
        foreach (var c in live)
        {
            if (c.Column == column && c.Row == row && c.Heading == heading)
                return c;
        }
        return null;
    }

    /// <summary>Shows red or yellow: traffic must stop at the stop line if it still can.</summary>
    public bool SaysStop => CurrentType is LightType.Red or LightType.Yellow;

    public int Column { get; set; }

    public int Row { get; set; }

    /// <summary>The direction of travel of the traffic this signal controls.</summary>
    public Heading Heading { get; set; }

    public List<SignalLight> lights { get; } = [];

    /// <summary>Seconds into the cycle at scene start, so crossing approaches run opposite phases.</summary>
    public float StartOffset { get; set; }

    /// <summary>The index in <see cref="lights"/> of the light now playing.</summary>
    public int currentLightIndex { get; private set; }

    public SignalLight? CurrentLight => currentLightIndex < lights.Count ? lights[currentLightIndex] : null;

    public LightType CurrentType => CurrentLight?.Type ?? LightType.NoLights;

    public float CycleLength
    {
        get
        {
            float sum = 0f;
            foreach (var l in lights)
                sum += l.Duration;
            return sum;
        }
    }

    protected override void OnEnabled()
    {
        var live = s_live.Value;
        if (live is null)
        {
            live = [];
            s_live.Value = live;
        }
        if (!live.Contains(this))
            live.Add(this);
    }

    protected override void OnDisabled() => s_live.Value?.Remove(this);

    protected override void OnSceneStart()
    {
        _clock = StartOffset;
        Apply();
    }

    protected override void OnFrame()
    {
        _clock += Engine.Time.DeltaTime;
        Apply();
    }

    /// <summary>Sets the light at once (tests, and a signal that must show red when the scene starts).</summary>
    public void SetLight(int index)
    {
        if (index < 0 || index >= lights.Count)
            throw new ArgumentOutOfRangeException(nameof(index));
        float t = 0f;
        for (int i = 0; i < index; i++)
            t += lights[i].Duration;
        _clock = t;
        Apply();
    }

    void Apply()
    {
        float cycle = CycleLength;
        if (lights.Count == 0 || cycle <= 0f)
            return;
        float t = _clock % cycle;
        if (t < 0f)
            t += cycle;
        int index = 0;
        while (index < lights.Count - 1 && t >= lights[index].Duration)
        {
            t -= lights[index].Duration;
            index++;
        }
        currentLightIndex = index;
        for (int i = 0; i < lights.Count; i++)
        {
            var lamp = lights[i].Lamp;
            if (lamp is not null && lamp.ActiveSelf != (i == index))
                lamp.SetActive(i == index);
        }
    }
}
