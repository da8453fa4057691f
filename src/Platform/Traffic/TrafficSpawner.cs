using System.Numerics;

namespace DrivingSchool.Platform.Traffic;

/// <summary>
/// Keeps <see cref="CarCount"/> traffic cars driving around the player. Cars appear on lanes out of
/// the player's immediate view (at least <see cref="MinSpawnDistance"/> away, never on top of another
/// car) and cars left far behind are moved to a new place ahead rather than destroyed: the spawner
/// makes each car once, from <see cref="Templates"/>, and reuses it. Deactivating the spawner's
/// object (a level without traffic) takes its cars away with it.
/// </summary>
/// <remarks>
/// A check a few times a second decides how many cars may be placed (all that are missing at the
/// first, <see cref="SpawnsPerCheck"/> later); they are placed one a physics step from then on, so
/// filling up a crowded city never lands on a single step.
/// </remarks>
public sealed class TrafficSpawner : Behaviour
{
    const float CheckInterval = 0.25f;
    const int SpawnsPerCheck = 3;

    readonly List<TrafficCar> _cars = new();
    SceneObject? _holder;
    float _sinceCheck;
    bool _filled;
    // The first check's filling, which goes on over the next checks until the count is reached or no room is left.
    bool _filling;
    // Placements the last check allows that are not made yet: one a step.
    int _allowance;
    int _nextTemplate;
    bool _reportedNoTemplates;

    /// <summary>How many cars to keep driving.</summary>
    public int CarCount { get; set; } = 30;

    /// <summary>The car models to copy; the game sets them. A copy gets a rigid body, a box collider and the "TrafficCar" tag when it lacks them.</summary>
    public List<SceneObject> Templates { get; } = [];

    /// <summary>The lanes to drive on.</summary>
    public RoadNetwork? Network { get; set; }

    /// <summary>What the traffic gathers around; the network's <see cref="RoadNetwork.Player"/> when not set, else the spawner itself.</summary>
    public Transform? Target { get; set; }

    /// <summary>Cars are placed no farther than this from the target, metres.</summary>
    public float SpawnRadius { get; set; } = 150f;

    /// <summary>Cars are placed no nearer than this to the target, metres.</summary>
    public float MinSpawnDistance { get; set; } = 45f;

    /// <summary>Cars farther than this from the target are moved to a new place.</summary>
    public float RecycleDistance { get; set; } = 220f;

    /// <summary>Free room around a new car's place, metres.</summary>
    public float Clearance { get; set; } = 10f;

    /// <summary>Mass given to a car whose template has no rigid body, kg.</summary>
    public float CarMass { get; set; } = 1200f;

    /// <summary>Every car made so far, driving or waiting to be placed.</summary>
    public IReadOnlyList<TrafficCar> Cars => _cars;

    /// <summary>Cars on the road now.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var car in _cars)
                n += car.Object.ActiveSelf ? 1 : 0;
            return n;
        }
    }

    /// <summary>How many cars were moved to a new place since the spawner started.</summary>
    public int RecycledCount { get; private set; }

    public Vector3 TargetPosition =>
        Target?.Position ?? (Network?.Player is { } user && user.TryGetState(out var player) ? player.Position : Transform.Position);

    protected override void OnEnabled()
    {
        _filled = false;
        _filling = false;
        _allowance = 0;
        _sinceCheck = CheckInterval;
    }

    protected override void OnDisabled()
    {
        foreach (var car in _cars)
        {
            if (!car.IsDestroyed)
                car.Object.SetActive(false);
        }
    }

    protected override void OnFixedStep()
    {
        _sinceCheck += Engine.Time.FixedDeltaTime;
        if (_sinceCheck >= CheckInterval)
        {
            _sinceCheck = 0f;
            Maintain();
        }
        else if (_allowance > 0)
        {
            PlaceOne();
        }
    }

    /// <summary>
    /// Checks the traffic: moves far and stuck cars away and fills up to <see cref="CarCount"/>, one
    /// car now and the rest of what the check allows one a physics step; runs by itself a few times a second.
    /// </summary>
    public void Maintain()
    {
        if (Network is null)
            return;
        if (!_filled)
        {
            _filled = true;
            _filling = true;
            _allowance = int.MaxValue;
        }
        else if (!_filling)
        {
            _allowance = SpawnsPerCheck;
        }
        PlaceOne();
    }

    /// <summary>
    /// Takes surplus cars off the road and tries one place for a car, from what the last check allows:
    /// a far car moved, a stuck one moved or else switched off, or a new car when some are missing.
    /// </summary>
    void PlaceOne()
    {
        if (Network is null)
        {
            _allowance = 0;
            _filling = false;
            return;
        }
        var centre = TargetPosition;
        float recycle2 = RecycleDistance * RecycleDistance;
        int active = 0;
        // One search for a place a step: each looks at the street lanes and every car, and a check's
        // searches and switch-ons all on one step (the first filling, a crowded city) made it slow.
        bool tried = false;
        for (int i = 0; i < _cars.Count; i++)
        {
            var car = _cars[i];
            if (car.IsDestroyed || !car.Object.ActiveSelf)
                continue;
            if (active >= CarCount)
            {
                car.Object.SetActive(false);
                RecycledCount++;
                continue;
            }
            if (car.NeedsRecycle || Flat2(car.Transform.Position, centre) > recycle2)
            {
                bool stays = false;
                if (!tried && _allowance > 0)
                {
                    tried = true;
                    _allowance--;
                    // Moved while it stays on the road: switching a car off and on again rebuilds its
                    // physics body, which costs garbage every time the traffic follows the player.
                    if (FindPlace(centre, out var place))
                    {
                        Launch(car, place);
                        RecycledCount++;
                        stays = true;
                    }
                }
                else if (_allowance > 0)
                {
                    // Its turn comes on a later step of this check.
                    stays = true;
                }
                if (!stays && car.NeedsRecycle)
                {
                    car.Object.SetActive(false);
                    RecycledCount++;
                    continue;
                }
            }
            active++;
        }
        if (!tried && active < CarCount && _allowance > 0)
        {
            tried = true;
            _allowance--;
            var car = TakeIdleCar();
            if (car is not null && FindPlace(centre, out var place))
            {
                Launch(car, place);
                car.Object.SetActive(true);
            }
            else
            {
                // No room now: the next check tries again.
                _allowance = 0;
            }
        }
        if (!tried)
            _allowance = 0;
        if (_allowance == 0)
            _filling = false;
    }

    void Launch(TrafficCar car, LanePosition place)
    {
        car.CruiseFactor = 0.8f + 0.2f * (float)Engine.Random.NextDouble();
        car.Place(Network!, place);
    }

    bool FindPlace(Vector3 centre, out LanePosition place)
    {
        float clear2 = Clearance * Clearance;
        var player = default(RoadUserState);
        bool hasPlayer = Network!.Player is { } user && user.TryGetState(out player);
        for (int attempt = 0; attempt < 6; attempt++)
        {
            if (!Network.TryRandomPosition(centre, MinSpawnDistance, SpawnRadius, Engine.Random, out place))
                return false;
            var point = place.Point;
            bool free = !hasPlayer || ClearOfPlayer(place, player);
            for (int i = 0; free && i < _cars.Count; i++)
            {
                var other = _cars[i];
                if (!other.IsDestroyed && other.Object.ActiveSelf && Flat2(other.Transform.Position, point) < clear2)
                    free = false;
            }
            if (free)
                return true;
        }
        place = default;
        return false;
    }

    /// <summary>Seconds of the player's travel a new car is never placed in: it would start from rest right in the player's way.</summary>
    const float PlayerPathTime = 6f;

    /// <summary>
    /// A place keeps <see cref="Clearance"/> from the player's whole body, and stays out of the
    /// stretch of road the player covers in <see cref="PlayerPathTime"/> going its way.
    /// </summary>
    bool ClearOfPlayer(LanePosition place, in RoadUserState player)
    {
        var d = place.Point - player.Position;
        d.Y = 0f;
        var f = player.Forward;
        var right = Vector3.Cross(f, Axes.Up);
        float ahead = Vector3.Dot(d, f), side = Vector3.Dot(d, right);
        float outside = MathF.Max(0f, MathF.Abs(ahead) - player.HalfLength);
        float beside = MathF.Max(0f, MathF.Abs(side) - player.HalfWidth);
        if (outside * outside + beside * beside < Clearance * Clearance)
            return false;
        float speed = player.ForwardSpeed;
        if (MathF.Abs(speed) < 1f || Vector3.Dot(place.Direction, f) * MathF.Sign(speed) < 0.7f)
            return true;
        // Moving: the lanes its own way, in front of it (behind it when reversing).
        float towards = ahead * MathF.Sign(speed);
        float lanes = Network!.Layout.HalfRoadWidth;
        return towards <= 0f || towards > player.HalfLength + MathF.Abs(speed) * PlayerPathTime || MathF.Abs(side) > lanes;
    }

    TrafficCar? TakeIdleCar()
    {
        foreach (var car in _cars)
        {
            if (!car.IsDestroyed && !car.Object.ActiveSelf)
                return car;
        }
        return MakeCar();
    }

    TrafficCar? MakeCar()
    {
        SceneObject? template = null;
        for (int i = 0; i < Templates.Count && template is null; i++)
        {
            template = Templates[(_nextTemplate + i) % Templates.Count];
            if (template is { IsDestroyed: true })
                template = null;
        }
        if (template is null)
        {
            if (!_reportedNoTemplates)
                Engine.Log.Warn($"TrafficSpawner on '{Object.Path}' has no car templates; no traffic");
            _reportedNoTemplates = true;
            return null;
        }
        _nextTemplate = (_nextTemplate + 1) % Templates.Count;

        // Built under an inactive holder so nothing of the copy wakes before it is complete and placed.
        if (_holder is null || _holder.IsDestroyed)
        {
            _holder = new SceneObject("Traffic Cars", Object);
            _holder.Transform.LocalPosition = Vector3.Zero;
            _holder.Transform.LocalRotation = Quaternion.Identity;
        }
        var copy = Engine.Instantiate(template, _holder);
        copy.SetActive(false);
        copy.Name = template.Name;
        Prepare(copy);
        var car = copy.GetBehaviour<TrafficCar>() ?? copy.AddBehaviour<TrafficCar>();
        _cars.Add(car);
        return car;
    }

    void Prepare(SceneObject car)
    {
        var body = car.GetBehaviour<RigidBody>() ?? car.AddBehaviour<RigidBody>();
        if (body.Mass <= 1f)
            body.Mass = CarMass;
        body.IsKinematic = false;
        body.UseGravity = false;
        body.AllowSleep = false;
        body.LinearDamping = 0f;
        if (car.GetBehaviourInChildren<Collider>(includeInactive: true) is null)
        {
            var box = car.AddBehaviour<BoxCollider>();
            box.Size = new Vector3(1.8f, 1.4f, 4.2f);
            box.Center = new Vector3(0f, 0.75f, 0f);
        }
        TagSolids(car, root: true);
    }

    static void TagSolids(SceneObject o, bool root)
    {
        if (root || o.GetBehaviour<Collider>() is { IsTrigger: false })
            o.Tag = TrafficCar.CarTag;
        foreach (var b in o.Behaviours)
        {
            // The car's own tyre model does the gripping; a rubbing box would brake it.
            if (b is Collider { IsTrigger: false } c)
                c.Friction = 0f;
        }
        for (int i = 0; i < o.ChildCount; i++)
            TagSolids(o.GetChild(i), root: false);
    }

    static float Flat2(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz;
    }
}
