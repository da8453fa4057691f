using System.Numerics;

namespace DrivingSchool.Platform.Vehicles;

/// <summary>
/// Per-wheel layout and state of one vehicle, in <see cref="WheelPosition"/> order. Positions are in
/// the vehicle root's own space.
/// </summary>
internal sealed class WheelSet
{
    /// <summary>Wheel centre under the vehicle's own weight.</summary>
    public readonly Vector3[] Rest = new Vector3[Wheels.Count];

    /// <summary>Rotation of each pivot relative to the root at rest.</summary>
    public readonly Quaternion[] RestRotation = new Quaternion[Wheels.Count];

    /// <summary>The share of the vehicle's weight each wheel carries at rest, newtons.</summary>
    public readonly float[] StaticLoad = new float[Wheels.Count];

    public readonly Transform?[] Pivots = new Transform?[Wheels.Count];

    public readonly bool[] Grounded = new bool[Wheels.Count];

    /// <summary>Distance from the top of the suspension travel down to the wheel centre, metres (0..travel).</summary>
    public readonly float[] Extension = new float[Wheels.Count];

    public readonly float[] Load = new float[Wheels.Count];

    /// <summary>Road wheel angle, degrees, positive to the right.</summary>
    public readonly float[] Steer = new float[Wheels.Count];

    /// <summary>Roll angle of the wheel about its axle, radians.</summary>
    public readonly float[] Spin = new float[Wheels.Count];

    /// <summary>Spin rate, radians per second (negative rolling forwards).</summary>
    public readonly float[] SpinRate = new float[Wheels.Count];

    // Scratch for one physics step: every wheel is worked out before any force is applied.
    public readonly Vector3[] Point = new Vector3[Wheels.Count];
    public readonly Vector3[] Normal = new Vector3[Wheels.Count];
    public readonly Vector3[] Mount = new Vector3[Wheels.Count];
    public readonly Vector3[] Impulse = new Vector3[Wheels.Count];
    public readonly Vector3[] ImpulseAt = new Vector3[Wheels.Count];
    public readonly Vector3[] SideImpulse = new Vector3[Wheels.Count];
    public readonly Vector3[] SideImpulseAt = new Vector3[Wheels.Count];

    public bool HasLayout { get; private set; }

    public WheelSet Copy()
    {
        var c = new WheelSet { HasLayout = HasLayout };
        Array.Copy(Rest, c.Rest, Wheels.Count);
        Array.Copy(RestRotation, c.RestRotation, Wheels.Count);
        Array.Copy(StaticLoad, c.StaticLoad, Wheels.Count);
        Array.Copy(Extension, c.Extension, Wheels.Count);
        return c;
    }

    /// <summary>Places the wheels: at their pivots when the model has them, else from the tuning's axles.</summary>
    public void Layout(VehicleController vehicle)
    {
        var tuning = vehicle.Tuning;
        var root = vehicle.Object;
        if (!HasLayout)
        {
            for (int i = 0; i < Wheels.Count; i++)
            {
                var pivot = VehicleController.FindChild(root, VehicleController.WheelNames[i]);
                if (pivot != null)
                {
                    Rest[i] = root.Transform.InverseTransformPoint(pivot.Transform.Position);
                    RestRotation[i] = Quaternion.Normalize(Quaternion.Inverse(root.Transform.Rotation) * pivot.Transform.Rotation);
                }
                else
                {
                    float x = (Wheels.IsLeft(i) ? -0.5f : 0.5f) * tuning.TrackWidth;
                    float z = (Wheels.IsFront(i) ? -0.5f : 0.5f) * tuning.WheelBase;
                    Rest[i] = new Vector3(x, tuning.WheelRadius, z);
                    RestRotation[i] = Quaternion.Identity;
                }
            }
            HasLayout = true;
        }

        // Weight splits between the axles by where the centre of mass sits between them.
        float front = (Rest[(int)WheelPosition.FrontLeft].Z + Rest[(int)WheelPosition.FrontRight].Z) * 0.5f;
        float rear = (Rest[(int)WheelPosition.RearLeft].Z + Rest[(int)WheelPosition.RearRight].Z) * 0.5f;
        float span = rear - front;
        float frontShare = span > 1e-3f ? Math.Clamp(rear / span, 0.05f, 0.95f) : 0.5f;
        float weight = tuning.Mass * vehicle.Engine.Physics.Gravity.Length();
        for (int i = 0; i < Wheels.Count; i++)
        {
            StaticLoad[i] = weight * 0.5f * (Wheels.IsFront(i) ? frontShare : 1f - frontShare);
            Extension[i] = tuning.SuspensionTravel * 0.5f;
        }
    }

    /// <summary>True when a wheel pivot exists now that was not there when the wheels were laid out.</summary>
    public bool MissingPivots(SceneObject root)
    {
        for (int i = 0; i < Wheels.Count; i++)
            if (Pivots[i] == null && VehicleController.FindChild(root, VehicleController.WheelNames[i]) != null)
                return true;
        return false;
    }

    /// <summary>Lays the wheels out again from the pivots the model has now.</summary>
    public void Relayout(VehicleController vehicle)
    {
        HasLayout = false;
        Layout(vehicle);
        FindPivots(vehicle.Object);
    }

    public void FindPivots(SceneObject root)
    {
        for (int i = 0; i < Wheels.Count; i++)
            Pivots[i] = VehicleController.FindChild(root, VehicleController.WheelNames[i])?.Transform;
    }
}
