using DrivingSchool.Engine;

namespace DrivingSchool.Game.effects;

/// <summary>
/// The droplet bookkeeping the sprinkler, the splash sounds and the barrel lid share: the particle
/// systems they listen to, and one inner array of collision events per system, refilled at every hit.
/// </summary>
internal static class DropletEvents
{
    /// <summary>The active particle systems of the object and all its descendants, in hierarchy order.</summary>
    public static ParticleSystem[] SystemsOf(SceneObject root)
    {
        var found = new List<ParticleSystem>();
        root.GetBehavioursInChildren(found);
        return [.. found];
    }

    /// <summary>
    /// Makes each inner array anew, as long as its system's safe event count, and fills it with that
    /// system's events for <paramref name="own"/>. How many the fill wrote is not kept: callers walk every
    /// slot, and slots it did not write stay empty (intersection at the origin).
    /// </summary>
    /// <param name="written">When given, receives how many slots of each inner array the fill wrote.</param>
    public static void Refill(ParticleSystem[] systems, ParticleCollisionEvent[][] events, SceneObject own, int[]? written = null)
    {
        for (int i = 0; i < events.Length; i++)
            events[i] = new ParticleCollisionEvent[systems[i].SafeCollisionEventCount];
        for (int i = 0; i < events.Length; i++)
        {
            int count = systems[i].GetCollisionEvents(own, events[i]);
            if (written != null) written[i] = count;
        }
    }
}

/// <summary>
/// The primary pointer as the sprinkler sees it: a press counts only when it starts on the scene, not on
/// a control of the user interface, and then holds until its release wherever that happens.
/// </summary>
internal struct ScenePointer
{
    bool _down;

    public bool Held { get; private set; }
    public bool Pressed { get; private set; }
    public bool Released { get; private set; }

    public void Update(GameEngine engine)
    {
        var input = engine.Input;
        Pressed = input.PointerPressed && !engine.Ui.PointerOverUi;
        if (Pressed) _down = true;
        Released = _down && input.PointerReleased;
        Held = _down && input.PointerHeld;
        if (Released && !input.PointerHeld) _down = false;
    }
}
