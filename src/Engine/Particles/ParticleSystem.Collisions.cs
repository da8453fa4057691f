namespace DrivingSchool.Engine;

public sealed partial class ParticleSystem
{
    /// <summary>
    /// Collision events of the last step, over every object that was hit: an array of this length holds
    /// whatever <see cref="GetCollisionEvents"/> can write for any one object.
    /// </summary>
    public int SafeCollisionEventCount => _eventCount;

    /// <summary>
    /// Copies the last step's collision events with colliders of <paramref name="other"/> into
    /// <paramref name="into"/>, in the order they happened, as many as fit; returns how many were
    /// written. Slots past that keep what they held.
    /// </summary>
    public int GetCollisionEvents(SceneObject other, ParticleCollisionEvent[] into)
    {
        ArgumentNullException.ThrowIfNull(other);
        ArgumentNullException.ThrowIfNull(into);
        int written = 0;
        for (int i = 0; i < _eventCount && written < into.Length; i++)
            if (ReferenceEquals(_events[i].Other?.Object, other)) into[written++] = _events[i];
        return written;
    }

    /// <summary>Tells the behaviours of this object once about every distinct object hit in this step.</summary>
    void Report()
    {
        for (int i = 0; i < _eventCount; i++)
        {
            var hit = _events[i].Other?.Object;
            if (hit == null || SeenBefore(hit, i)) continue;
            var list = Object.Behaviours;
            for (int b = 0; b < list.Count; b++)
            {
                var behaviour = list[b];
                if (!behaviour.IsLive) continue;
                try
                {
                    behaviour.OnParticleCollision(hit);
                }
                catch (Exception e)
                {
                    Engine.ReportException(behaviour, nameof(OnParticleCollision), e);
                }
            }
        }
    }

    bool SeenBefore(SceneObject hit, int before)
    {
        for (int j = 0; j < before; j++)
            if (ReferenceEquals(_events[j].Other?.Object, hit)) return true;
        return false;
    }
}
