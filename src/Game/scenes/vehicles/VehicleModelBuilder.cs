using System.Numerics;
using System.Runtime.CompilerServices;
using DrivingSchool.Engine;
using DrivingSchool.Game.content;
using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Game.scenes.vehicles;

/// <summary>
/// Builds vehicles from catalogue entries: the player's driving templates, the garage's display
/// models and the plain cars of the city traffic. A vehicle is a root object (origin on the ground
/// between the axles, nose towards −Z) holding its body mesh, four wheel pivots, five light groups,
/// a camera target and four camera views, named as <see cref="VehicleController"/> expects.
/// </summary>
public static class VehicleModelBuilder
{
    public const string PlayerTag = "Player";
    public const string TrafficTag = "TrafficCar";
    public const string BodyName = "Body";
    public const string CameraTargetName = "Camera Target";
    public static readonly string[] LightGroupNames = VehicleMeshes.LampGroupNames;
    public static readonly string[] ViewNames = ["View Chase", "View Close", "View Cockpit", "View Top"];

    static readonly ConditionalWeakTable<VehicleEntry, Built> s_built = new();

    static readonly System.Collections.Concurrent.ConcurrentDictionary<int, Mesh> s_trafficMeshes = new();

    static readonly Rgba[] s_trafficPaints =
    [
        Rgba.FromHex("#C0392B"), Rgba.FromHex("#2E86C1"), Rgba.FromHex("#F4F6F7"), Rgba.FromHex("#1C2833"),
        Rgba.FromHex("#7F8C8D"), Rgba.FromHex("#27AE60"), Rgba.FromHex("#F1C40F"), Rgba.FromHex("#8E44AD"),
        Rgba.FromHex("#D35400"), Rgba.FromHex("#5D6D7E"), Rgba.FromHex("#A93226"), Rgba.FromHex("#D5D8DC"),
    ];

    /// <summary>
    /// The driving template of a vehicle: tagged "Player", with a <see cref="RigidBody"/> of the
    /// vehicle's mass, a box collider for the body above the wheels and a <see cref="VehicleController"/>
    /// set up from the entry. The template is inactive; place copies with <see cref="GameEngine.Instantiate"/>
    /// and activate them.
    /// </summary>
    public static SceneObject BuildTemplate(VehicleEntry entry, SceneObject? parent = null)
    {
        var root = new SceneObject($"{entry.Category} {entry.Number} {entry.Name}", parent) { Tag = PlayerTag };
        root.SetActive(false);
        var figures = entry.Physics.Clone();
        var body = root.AddBehaviour<RigidBody>();
        body.Mass = figures.Mass;
        body.CenterOfMass = new Vector3(0, figures.CenterOfMassHeight, 0);
        var box = root.AddBehaviour<BoxCollider>();
        box.Size = figures.ChassisSize;
        box.Center = new Vector3(0, GroundClearance(figures) + figures.ChassisSize.Y / 2, 0);
        root.AddBehaviour<VehicleController>().Tuning = figures;
        Assemble(root, entry, figures);
        return root;
    }

    /// <summary>The model alone, for the garage's turntable: the same parts without physics or controller.</summary>
    public static SceneObject BuildDisplayModel(VehicleEntry entry, SceneObject? parent = null)
    {
        var root = new SceneObject($"{entry.Category} {entry.Number} {entry.Name}", parent);
        Assemble(root, entry, entry.Physics);
        return root;
    }

    /// <summary>Display models of a list of vehicles (one category, in garage order), under <paramref name="parent"/>.</summary>
    public static SceneObject[] BuildDisplayModels(IReadOnlyList<VehicleEntry> vehicles, SceneObject? parent = null)
    {
        var result = new SceneObject[vehicles.Count];
        for (int i = 0; i < vehicles.Count; i++) result[i] = BuildDisplayModel(vehicles[i], parent);
        return result;
    }

    /// <summary>Driving templates of <paramref name="vehicles"/>, under <paramref name="parent"/>, by entry; one for a vehicle named twice.</summary>
    public static Dictionary<VehicleEntry, SceneObject> BuildTemplates(IEnumerable<VehicleEntry> vehicles, SceneObject? parent = null)
    {
        var result = new Dictionary<VehicleEntry, SceneObject>();
        foreach (var entry in vehicles)
            if (!result.ContainsKey(entry)) result.Add(entry, BuildTemplate(entry, parent));
        return result;
    }

    /// <summary>
    /// A plain car for the city traffic: tagged "TrafficCar", one mesh (lamps and wheels included), a
    /// dynamic <see cref="RigidBody"/> and a box collider, no controller. The shape and colour follow
    /// from <paramref name="variant"/> (the same number gives the same car). Returned inactive, as a
    /// template to copy.
    /// </summary>
    public static SceneObject BuildTrafficCar(SceneObject? parent, int variant)
    {
        var shapes = s_trafficShapes;
        var shape = shapes[(int)((uint)variant % (uint)shapes.Length)];
        var paint = s_trafficPaints[new Random(variant).Next(s_trafficPaints.Length)];
        var look = new VehicleLook
        {
            Body = shape.Body,
            Paint = paint.ToString(),
            Accent = "#2B2D42",
            CabinFront = shape.Cabin[0],
            CabinRear = shape.Cabin[1],
            RoofFront = shape.Cabin[2],
            RoofRear = shape.Cabin[3],
            CabinHeight = shape.Cabin[4],
            WindowsPerSide = shape.Body == "van" ? 1 : 2,
            SideGlass = shape.Body == "van" ? 0.28f : 1f,
            Doors = 4,
        };
        var plan = new BodyPlan(VehicleEntry.Car, look, shape.Size.X, shape.Size.Y, shape.Size.Z, shape.WheelBase, shape.Track, shape.WheelRadius);

        var root = new SceneObject($"Traffic Car {variant}", parent) { Tag = TrafficTag };
        root.SetActive(false);
        var view = root.AddBehaviour<MeshView>();
        // The same number always draws the same car: drawn once a run, it is shared by every drive's traffic.
        view.Mesh = s_trafficMeshes.GetOrAdd(variant, _ =>
        {
            var meshes = new VehicleMeshes(withLampGroups: false);
            CarBodies.Draw(plan, meshes);
            var wheel = VehicleMeshes.Wheel(plan.WheelRadius, plan.TyreWidth, Rgba.FromHex("#AEB4BA"), 10, spokes: false, "traffic wheel");
            for (int i = 0; i < 4; i++)
                meshes.Body.Append(wheel, Matrix4x4.CreateTranslation(WheelCentre(plan.WheelBase, plan.Track, plan.WheelRadius, (WheelPosition)i)));
            return meshes.Body.Build($"traffic car {variant}");
        });
        var body = root.AddBehaviour<RigidBody>();
        body.Mass = shape.Mass;
        body.CenterOfMass = new Vector3(0, plan.Clearance + shape.Size.Y * 0.3f, 0);
        var box = root.AddBehaviour<BoxCollider>();
        box.Size = shape.Size;
        box.Center = new Vector3(0, plan.Clearance + shape.Size.Y / 2, 0);
        return root;
    }

    /// <summary>Where a wheel's centre sits at rest in the vehicle's own space.</summary>
    public static Vector3 WheelCentre(VehicleTuning figures, WheelPosition wheel) => WheelCentre(figures.WheelBase, figures.TrackWidth, figures.WheelRadius, wheel);

    /// <summary>Height of the body's underside: the chassis collider sits on it.</summary>
    public static float GroundClearance(VehicleTuning figures) => BodyPlan.GroundClearance(figures.WheelRadius);

    static Vector3 WheelCentre(float wheelBase, float track, float radius, WheelPosition wheel)
    {
        bool front = wheel is WheelPosition.FrontLeft or WheelPosition.FrontRight;
        bool left = wheel is WheelPosition.FrontLeft or WheelPosition.RearLeft;
        return new Vector3(left ? -track / 2 : track / 2, radius, front ? -wheelBase / 2 : wheelBase / 2);
    }

    static void Assemble(SceneObject root, VehicleEntry entry, VehicleTuning figures)
    {
        var built = s_built.GetValue(entry, Build);
        var plan = built.Plan;

        var bodyObject = new SceneObject(BodyName, root);
        bodyObject.AddBehaviour<MeshView>().Mesh = built.Body;

        for (int i = 0; i < VehicleController.WheelNames.Length; i++)
        {
            var pivot = new SceneObject(VehicleController.WheelNames[i], root);
            pivot.Transform.LocalPosition = WheelCentre(figures, (WheelPosition)i);
            new SceneObject("Wheel Mesh", pivot).AddBehaviour<MeshView>().Mesh = built.Wheel;
        }

        for (int g = 0; g < LightGroupNames.Length; g++)
        {
            var group = new SceneObject(LightGroupNames[g], root);
            group.SetActive(false);
            if (built.Lamps[g] is { } lamp)
            {
                var view = group.AddBehaviour<MeshView>();
                view.Mesh = lamp;
                view.Material = new Material { Unlit = true, Emission = 1f, CastsShadows = false };
            }
        }

        float top = plan.Top, length = plan.Length;
        Empty(root, CameraTargetName, new Vector3(0, top, 0), 0);
        // The chase camera sits high enough to see the road just in front of the bonnet over the roof.
        Empty(root, ViewNames[0], new Vector3(0, top + 2.4f + length * 0.12f, length / 2 + 4f + length * 0.35f), -12f);
        Empty(root, ViewNames[1], new Vector3(0, top + 0.7f, length / 2 + 2.4f), -9f);
        Empty(root, ViewNames[2], built.Eye, -3f);
        Empty(root, ViewNames[3], new Vector3(0, 10f + length * 1.3f, length * 0.35f), -72f);
    }

    static void Empty(SceneObject parent, string name, Vector3 position, float pitch)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        o.Transform.LocalEulerAngles = new Vector3(pitch, 0, 0);
    }

    static Built Build(VehicleEntry entry)
    {
        var plan = BodyPlan.Of(entry);
        var meshes = new VehicleMeshes(withLampGroups: true);
        switch (entry.Category)
        {
            case VehicleEntry.Bus:
                BusBodies.Draw(plan, meshes);
                break;
            case VehicleEntry.Truck:
                TruckBodies.Draw(plan, meshes);
                break;
            default:
                CarBodies.Draw(plan, meshes);
                break;
        }
        string name = $"{entry.Category} {entry.Number}";
        var rim = entry.Category == VehicleEntry.Car ? Rgba.FromHex("#C8CCD0") : Rgba.FromHex("#E4E6E8");
        var lamps = new Mesh?[LightGroupNames.Length];
        for (int g = 0; g < lamps.Length; g++) lamps[g] = meshes.LampMesh(g, name);
        return new Built(plan, meshes.Body.Build($"{name} body"), VehicleMeshes.Wheel(plan.WheelRadius, plan.TyreWidth, rim, 18, spokes: true, $"{name} wheel"), lamps, meshes.Eye);
    }

    sealed record Built(BodyPlan Plan, Mesh Body, Mesh Wheel, Mesh?[] Lamps, Vector3 Eye);

    sealed record TrafficShape(string Body, Vector3 Size, float WheelBase, float Track, float WheelRadius, float Mass, float[] Cabin);

    static readonly TrafficShape[] s_trafficShapes =
    [
        new("hatchback", new Vector3(1.75f, 1.3f, 4.0f), 2.5f, 1.5f, 0.31f, 1200f, [0.30f, 0.95f, 0.46f, 0.90f, 0.42f]),
        new("saloon", new Vector3(1.8f, 1.35f, 4.7f), 2.75f, 1.55f, 0.32f, 1350f, [0.31f, 0.80f, 0.45f, 0.70f, 0.40f]),
        new("estate", new Vector3(1.82f, 1.45f, 4.8f), 2.8f, 1.56f, 0.32f, 1450f, [0.30f, 0.97f, 0.44f, 0.95f, 0.42f]),
        new("suv", new Vector3(1.95f, 1.65f, 4.7f), 2.8f, 1.65f, 0.37f, 1900f, [0.29f, 0.97f, 0.40f, 0.95f, 0.40f]),
        new("van", new Vector3(2.0f, 2.1f, 5.2f), 3.3f, 1.7f, 0.34f, 2300f, [0.14f, 0.99f, 0.26f, 0.99f, 0.50f]),
    ];
}
