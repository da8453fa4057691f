/*
 * Places what marks a spot in the city: painted parking lots, start points and target bays for the
 * levels, free-ride pickups, and the lights and sky settings. Positions come from the city and
 * level data through Place and BayPlacement, Point turns them into scene objects, and BayTrigger
 * gives the bays their collider. Static lot geometry goes into the shared batches instead, so it
 * has to be added before Run flushes them. Run must also have set the root object and the glow
 * material first. Child order under the holders matters, because points are found by index.
 */
using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.content;
using DrivingSchool.Game.gameplay;
using DrivingSchool.Game.pictures;

namespace DrivingSchool.Game.scenes.city;

public sealed partial class CityBuilder
{
    void ParkingBlock(int column, int row, float x0, float z0, float x1, float z1)
    {
        // First throws when no lot claims this block, so call this only for blocks the city data
        // lists as parking.
        var lot = _city.ParkingLots.First(l => l.Block[0] == column && l.Block[1] == row);
        var ground = _batches.At(new Vector3((x0 + x1) / 2, 0, (z0 + z1) / 2), CityLayer.Ground);
        var solid = _batches.At(new Vector3((x0 + x1) / 2, 0, (z0 + z1) / 2), CityLayer.Solid);
        // The asphalt is drawn 5 mm above the ground collider's top at 0, and the paint height
        // below adds the same 5 mm, giving 0.025.
        Flat(ground, x0, z0, x1, z1, 0.005f, CityPalette.LotAsphalt);
        GroundBox(x0, z0, x1, z1, 0f);
        float y = PaintHeight + 0.005f;
        // A painted edge with low kerb stones at the corners, so the lot is open from every street.
        foreach (var (a, b) in new[] { ((x0 + 1, z0 + 1), (x1 - 1, z0 + 1.15f)), ((x0 + 1, z1 - 1.15f), (x1 - 1, z1 - 1)), ((x0 + 1, z0 + 1), (x0 + 1.15f, z1 - 1)), ((x1 - 1.15f, z0 + 1), (x1 - 1, z1 - 1)) })
            Flat(ground, a.Item1, a.Item2, b.Item1, b.Item2, y, CityPalette.Paint);
        // Each kerb stone is 4 m square and centred 3 m in from the corner, so it covers 1 to 5 m
        // and starts at the painted edge. Its top is at 0.4, where the tree stands.
        foreach (var (cx, cz) in new[] { (x0 + 3, z0 + 3), (x1 - 3, z0 + 3), (x0 + 3, z1 - 3), (x1 - 3, z1 - 3) })
        {
            solid.Box(new Vector3(cx, 0.2f, cz), new Vector3(4f, 0.4f, 4f), CityPalette.Kerb);
            _batches.Add(CityProps.Tree, CityProps.FarTree, Matrix4x4.CreateTranslation(cx, 0.4f, cz), CityLayer.Solid);
        }
        var lotObject = new SceneObject($"Lot {lot.Name}", _root);
        for (int ri = 0; ri < lot.Rows.Count; ri++)
        {
            var r = lot.Rows[ri];
            for (int bi = 0; bi < r.Count; bi++)
            {
                var (pos, fwd) = ParkingGeometry.BayPlacement(_city, lot, ri, bi);
                bool noParking = lot.IsNoParking(ri, bi);
                var paint = noParking ? CityPalette.Yellow : CityPalette.Paint;
                var side = Vector3.Cross(fwd, Axes.Up);
                var lift = Axes.Up * y;
                float w = ParkingGeometry.BayWidth, l = ParkingGeometry.BayLength;
                Strip(ground, pos + side * (w / 2) + lift, fwd, l, 0.12f, paint);
                Strip(ground, pos - side * (w / 2) + lift, fwd, l, 0.12f, paint);
                Strip(ground, pos + fwd * (l / 2) + lift, side, w, 0.12f, paint);
                if (noParking)
                {
                    // A yellow cross over the bay.
                    var d1 = Vector3.Normalize(fwd * l + side * w);
                    var d2 = Vector3.Normalize(fwd * l - side * w);
                    // The diagonal less 0.4, so the strips end 0.2 short of each corner: a 3 by 4
                    // bay would give 5 - 0.4 = 4.6.
                    float diag = MathF.Sqrt(w * w + l * l) - 0.4f;
                    Strip(ground, pos + lift, d1, diag, 0.25f, CityPalette.Yellow);
                    Strip(ground, pos + lift + Axes.Up * 0.002f, d2, diag, 0.25f, CityPalette.Yellow);
                    // Only no-parking bays get an object here; other bays are just paint, and a
                    // level's target bay gets its object in BuildPoints or BuildMultiplayerPoints.
                    var bay = Point($"No Parking {ri},{bi}", lotObject, pos, fwd);
                    bay.Tag = "No Parking";
                    BayTrigger(bay);
                }
                else
                {
                    // The angle is zero for a bay facing -Z, the engine's forward; one facing +X
                    // gives Atan2(-1, 0), which is -90 degrees.
                    CityProps.Arrow(ground, y, 0.55f, CityPalette.Paint.WithAlpha(1f), pos, MathF.Atan2(-fwd.X, -fwd.Z));
                }
            }
        }
    }

    /// <summary>A thin trigger over the bay's paint; the parking ray looks down onto it.</summary>
    static void BayTrigger(SceneObject bay)
    {
        var box = bay.AddBehaviour<BoxCollider>();
        box.IsTrigger = true;
        // The size is in the bay's own axes, with length along local Z, so it relies on the
        // rotation Point gave the bay. Taking off 0.3 leaves a 0.15 margin on each side.
        box.Size = new Vector3(ParkingGeometry.BayWidth - 0.3f, 0.3f, ParkingGeometry.BayLength - 0.3f);
        // Centred at 0.1 with height 0.3, the box runs from 0.05 below the bay point to 0.25 above
        // it.
        box.Center = new Vector3(0, 0.1f, 0);
    }

    /// <summary>The three holders of level points: training starts, training bays, free ride and career starts.</summary>
    (SceneObject Spawn, SceneObject Parking, SceneObject Carrier) BuildPoints()
    {
        var spawn = new SceneObject("SpawnPoints", _root);
        var parking = new SceneObject("ParkingPoints", _root);
        var carrier = new SceneObject("CarrierSpawnPoints", _root);
        var target = CityProps.TargetBay(ParkingGeometry.BayWidth, ParkingGeometry.BayLength);
        // Start and bay are added in the same pass, so child i of both holders belongs to the same
        // level, although the names count from 1.
        for (int i = 0; i < _levels.Training.Count; i++)
        {
            var level = _levels.Training[i];
            var (pos, fwd) = _city.Place(level.Start);
            Point($"SpawnPoint {i + 1}", spawn, pos + Axes.Up * SpawnHeight, fwd);
            // Every training level must name a lot that exists in the city; unlike the multiplayer
            // bay, there is no fallback for a missing one.
            var lot = _city.Lot(level.Bay.Lot)!;
            var (bayPos, bayFwd) = ParkingGeometry.BayPlacement(_city, lot, level.Bay.Row, level.Bay.Bay);
            var bay = Point($"ParkingPoint {i + 1}", parking, bayPos, bayFwd);
            bay.Tag = "Parking";
            BayTrigger(bay);
            // Unlit, so the guide's colour reads the same in sun and shade; one material per bay, so
            // colouring one bay leaves the others alone.
            var view = bay.AddBehaviour<MeshView>();
            view.Mesh = target;
            view.Material = new Material { Unlit = true, Color = ParkingGuide.OutsideColor, CastsShadows = false };
            view.CastsShadows = false;
        }
        for (int i = 0; i < _levels.CarrierStartPoints.Count; i++)
        {
            var (pos, fwd) = _city.Place(_levels.CarrierStartPoints[i]);
            Point($"CarrierSpawnPoint {i + 1}", carrier, pos + Axes.Up * SpawnHeight, fwd);
        }
        return (spawn, parking, carrier);
    }

    /// <summary>The contest's start points and its one bay (inactive until "Multi" turns it on).</summary>
    (SceneObject Starts, SceneObject? Bay) BuildMultiplayerPoints()
    {
        var starts = new SceneObject("MultiplayerSpawnPoints", _root);
        for (int i = 0; i < _levels.MultiplayerStartPoints.Count; i++)
        {
            var (pos, fwd) = _city.Place(_levels.MultiplayerStartPoints[i]);
            Point($"MultiplayerSpawnPoint {i + 1}", starts, pos + Axes.Up * SpawnHeight, fwd);
        }
        // Without a bay in the levels, or with one in an unknown lot, the start points are still
        // returned and the bay is null, so callers must check it.
        if (_levels.MultiplayerBay is not { } at || _city.Lot(at.Lot) is not { } lot)
            return (starts, null);
        var (bayPos, bayFwd) = ParkingGeometry.BayPlacement(_city, lot, at.Row, at.Bay);
        var bay = Point("MultiplayerParkingPoint", _root, bayPos, bayFwd);
        bay.Tag = "Parking";
        BayTrigger(bay);
        var view = bay.AddBehaviour<MeshView>();
        view.Mesh = CityProps.TargetBay(ParkingGeometry.BayWidth, ParkingGeometry.BayLength);
        // This is the same material instance that Run passes to the batches, so changing its
        // colour on the bay would affect the meshes drawn with it there too.
        view.Material = _glow;
        view.CastsShadows = false;
        bay.SetActive(false);
        return (starts, bay);
    }

    /// <summary>Free-ride pickups: the coins under the first child, then one child per gas can. Inactive until free ride turns it on.</summary>
    SceneObject BuildPickups()
    {
        var holder = new SceneObject("coinsandGasHolder", _root);
        // Coins has to be created before the gas cans, since it is expected as child 0; gas can i
        // then becomes child i + 1.
        var coins = new SceneObject("Coins", holder);
        int n = 0;
        foreach (var run in _city.Pickups.Coins)
        {
            for (int k = 0; k < run.Count; k++)
            {
                // The with expression makes a changed copy, leaving the city data as it was. A run
                // at distance 10 with spacing 4 and count 3 puts coins at 10, 14 and 18.
                var (pos, fwd) = _city.Place(run.At with { Distance = run.At.Distance + k * run.Spacing });
                var coin = Point($"Coin {++n}", coins, pos + Axes.Up * 1.1f, fwd);
                coin.Tag = "Coin";
                var sphere = coin.AddBehaviour<SphereCollider>();
                sphere.IsTrigger = true;
                // Centred 1.1 up, the sphere reaches from 0.2 to 2.0 above the lane point.
                sphere.Radius = 0.9f;
                var view = coin.AddBehaviour<MeshView>();
                view.Mesh = CityProps.Coin;
                view.Material = new Material { Emission = 0.25f };
                coin.AddBehaviour<PickupSpin>();
            }
        }
        for (int i = 0; i < _city.Pickups.Gas.Count; i++)
        {
            var (pos, fwd) = _city.Place(_city.Pickups.Gas[i]);
            var gas = Point($"Gas {i + 1}", holder, pos + Axes.Up * 0.9f, fwd);
            gas.Tag = "Gas";
            var box = gas.AddBehaviour<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(1.4f, 1.6f, 1.4f);
            var view = gas.AddBehaviour<MeshView>();
            view.Mesh = CityProps.GasCan;
            view.Material = new Material { Emission = 0.15f };
            gas.AddBehaviour<PickupSpin>().DegreesPerSecond = 60f;
        }
        holder.SetActive(false);
        return holder;
    }

    /// <summary>The sun with shadows, a few street lights that really shine, and the scene's ambient, sky and fog.</summary>
    SceneObject BuildLighting()
    {
        var l = _city.Lighting;
        var sun = new SceneObject("Sun", _root);
        sun.Transform.Rotation = Rotations.FromEulerDegrees(l.SunPitch, l.SunYaw, 0);
        var light = sun.AddBehaviour<LightSource>();
        light.Kind = LightKind.Directional;
        light.Color = Rgba.FromHex("#FFF3E0");
        light.Intensity = 1f;
        light.Shadows = true;

        int lamps = 0;
        foreach (var j in _roads.Junctions)
        {
            // StreetLights is a cap: junctions get a lamp in list order until it is reached, and
            // zero gives none.
            if (lamps >= l.StreetLights)
                break;
            var o = new SceneObject($"StreetLight {j.Column},{j.Row}", _root);
            o.Transform.Position = Crossing(j.Column, j.Row) + new Vector3(_halfRoad + 1f, 6f, _halfRoad + 1f);
            var p = o.AddBehaviour<LightSource>();
            p.Kind = LightKind.Point;
            p.Color = Rgba.FromHex("#FFD9A0");
            p.Intensity = 0.8f;
            p.Range = 22f;
            p.Shadows = false;
            lamps++;
        }

        // These settings belong to the engine, not to the city object, so building a city replaces
        // the values in force before.
        var settings = _root.Engine.Rendering;
        settings.Ambient = Rgba.FromHex(l.Ambient);
        settings.SkyColor = Rgba.FromHex(l.Sky);
        settings.Sky = true;
        settings.FogColor = Rgba.FromHex(l.Fog);
        settings.FogStart = l.FogStart;
        settings.FogEnd = l.FogEnd;
        settings.Shadows = true;
        return sun;
    }
}
