using DrivingSchool.Engine;
using DrivingSchool.Game.content;

namespace DrivingSchool.Game.scenes.vehicles;

/// <summary>
/// The measurements a vehicle's model is drawn from: the body's box, the wheels and the look. The
/// origin is on the ground between the axles; the nose is at −Z.
/// </summary>
internal sealed class BodyPlan
{
    public BodyPlan(string category, VehicleLook look, float width, float height, float length, float wheelBase, float track, float wheelRadius)
    {
        Category = category;
        Look = look;
        Width = width;
        Height = height;
        Length = length;
        WheelBase = wheelBase;
        Track = track;
        WheelRadius = wheelRadius;
        Paint = Rgba.FromHex(look.Paint);
        Accent = Rgba.FromHex(look.Accent);
        Glass = Rgba.FromHex(look.Glass);
        Cargo = Rgba.FromHex(look.Cargo);
    }

    public static BodyPlan Of(VehicleEntry entry)
    {
        var p = entry.Physics;
        return new BodyPlan(entry.Category, entry.Model, p.ChassisSize.X, p.ChassisSize.Y, p.ChassisSize.Z, p.WheelBase, p.TrackWidth, p.WheelRadius);
    }

    public string Category { get; }
    public VehicleLook Look { get; }
    public string Body => Look.Body;
    public float Width { get; }
    public float Height { get; }
    public float Length { get; }
    public float WheelBase { get; }
    public float Track { get; }
    public float WheelRadius { get; }
    public Rgba Paint { get; }
    public Rgba Accent { get; }
    public Rgba Glass { get; }
    public Rgba Cargo { get; }

    public float HalfWidth => Width / 2;
    public float Nose => -Length / 2;
    public float Tail => Length / 2;
    public float FrontAxle => -WheelBase / 2;
    public float RearAxle => WheelBase / 2;

    /// <summary>Height of the body's underside: the chassis collider starts here.</summary>
    public float Clearance => GroundClearance(WheelRadius);

    public float Top => Clearance + Height;

    /// <summary>Where the glazed cabin starts (cars and buses).</summary>
    public float Belt => Top - Height * Look.CabinHeight;

    public float TyreWidth => Category == VehicleEntry.Car ? MathF.Max(0.19f, WheelRadius * 0.7f) : WheelRadius * 0.62f;

    /// <summary>Top of the wheel openings in the body.</summary>
    public float ArchTop => MathF.Min(2 * WheelRadius + 0.07f, Belt - 0.08f);

    /// <summary>Half the length of a wheel opening.</summary>
    public float ArchHalf => WheelRadius + 0.08f;

    /// <summary>A point along the body: 0 is the nose, 1 the tail.</summary>
    public float Z(float fraction) => Nose + fraction * Length;

    public static float GroundClearance(float wheelRadius) => MathF.Max(0.12f, wheelRadius * 0.55f);
}
