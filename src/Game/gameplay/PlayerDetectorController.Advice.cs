using DrivingSchool.Engine;
using DrivingSchool.Game.content;

namespace DrivingSchool.Game.gameplay;

// Advice for the exam report: what the rule zones do not watch. Never a fine, never typed on the HUD.
public sealed partial class PlayerDetectorController
{
    /// <summary>The tag of the city's building colliders.</summary>
    public const string BuildingTag = "Building";

    /// <summary>The city's ground plan, handed over by the scene; without it only building hits are advised on.</summary>
    public CityData? city;

    AdviceWatch? _advice;
    List<Advice>? _adviceDue;

    // Made at first use, not as field values: a copy of the template must not share the template's state.
    AdviceWatch Watch => _advice ??= new AdviceWatch();

    protected override void OnFixedStep()
    {
        if (city == null || !OwnershipAllows())
            return;
        _adviceDue ??= [];
        Watch.Step(city, Engine.Time.Time, Transform.Position, Transform.Forward, SpeedKmh(), _adviceDue);
        foreach (var advice in _adviceDue)
            RecordAdvice(advice);
        _adviceDue.Clear();
    }

    /// <summary>The vehicle's body touched something: a hit of a building is advised on.</summary>
    internal void Bumped(Collision collision)
    {
        var other = collision.Other;
        if ((other.Object.Tag != BuildingTag && other.AttachedBody?.Object.Tag != BuildingTag) || !OwnershipAllows())
            return;
        if (Watch.Hit(city, Engine.Time.Time, Transform.Position, collision.RelativeSpeed) is { } hit)
            RecordAdvice(hit);
    }

    static void RecordAdvice(Advice advice) => ExamLog.instance?.RecordAdvice(advice.Kind, advice.Message, advice.Where, advice.Street);
}
