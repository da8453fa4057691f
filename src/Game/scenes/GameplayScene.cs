using DrivingSchool.Engine;
using DrivingSchool.Game.content;
using DrivingSchool.Game.gameplay;
using DrivingSchool.Game.scenes.city;
using DrivingSchool.Game.scenes.gameplay;
using DrivingSchool.Game.scenes.vehicles;
using DrivingSchool.Game.state;
using DrivingSchool.Platform.CameraShake;
using DrivingSchool.Platform.Traffic;
using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Game.scenes;

/// <summary>
/// "Game Play": the city, a driving template of each vehicle the drive uses (the one chosen in the
/// garage), the traffic, the camera rig and the HUD, wired to the game set-up that places the chosen
/// vehicle for the chosen mode.
/// </summary>
public static class GameplayScene
{
    /// <summary>Shapes of traffic car the spawner copies from.</summary>
    public const int TrafficVariants = 8;

    /// <summary>Builds the scene step by step, reporting how far it has come (a step may report the same progress again).</summary>
    public static IEnumerable<float> Build(GameEngine engine, GameContent content)
    {
        // Everything below reads the lesson: it is one that exists before the first of them does.
        TrainingLesson.Settle(engine.Preferences, content.Levels.Training.Count, engine.Log);
        // The tour's pictures, the HUD's discs and the map are painted on other cores while the HUD and
        // the city are built.
        var tourPictures = TutorialBuilder.PaintAhead(engine);
        _ = HudBuilder.PaintAhead();
        var map = MinimapBuilder.PaintAhead(engine, content);
        // The HUD comes first: its controller must exist before the set-up reaches the fuel gauge.
        Hud? built = null;
        foreach (var step in HudBuilder.InSteps(engine, content.Levels.TrainingTimes(), content.Levels.CareerTimes()))
        {
            if (step == null) yield return 0f;
            else built = step;
        }
        var hud = built!;
        yield return 0f;
        var narrator = TutorialBuilder.Build(engine, hud, content, picturesToCome: tourPictures != null);
        yield return 0.1f;

        // The city in slices of a few milliseconds: the loading panel keeps moving meanwhile. Its steps
        // repeat the HUD's 10 %, so a run without a window still builds it within one frame.
        CityResult? cityBuilt = null;
        foreach (var step in CityBuilder.InSteps(content.City, content.Levels))
        {
            if (step == null) yield return 0.1f;
            else cityBuilt = step;
        }
        var city = cityBuilt!;
        var minimap = MinimapBuilder.Build(engine, hud, map.GetAwaiter().GetResult(), city.CoinsAndGas);
        var quality = new SceneObject(CheckQualitySettingsOnGamePlay.ObjectName).AddBehaviour<CheckQualitySettingsOnGamePlay>();
        quality.directionalLight = city.Sun.GetBehaviour<LightSource>();
        yield return 0.5f;

        var templates = new SceneObject("Templates");
        templates.SetActive(false);
        // Only what this drive places: a template costs its meshes, colliders and behaviours.
        var drive = GameManager.VehiclesToBuild(engine.Preferences, content.Vehicles);
        var vehicles = VehicleModelBuilder.BuildTemplates(drive, templates);
        void Equip(SceneObject template)
        {
            var grip = template.AddBehaviour<HandleTyreGrip>();
            grip.tireGrip = HandleTyreGrip.TireGripFor(template.GetBehaviour<VehicleController>()!.Tuning);
            template.AddBehaviour<DriveRecorder>();
            template.AddBehaviour<PlayerDetectorController>().city = content.City;
            RayCastControllerScript.AttachTo(template);
        }
        foreach (var template in vehicles.Values)
            Equip(template);
        yield return 0.7f;

        var traffic = new SceneObject("trafficSpawner");
        var spawner = traffic.AddBehaviour<TrafficSpawner>();
        spawner.Network = new RoadNetwork(content.City.Roads);
        for (int i = 0; i < TrafficVariants; i++)
            spawner.Templates.Add(VehicleModelBuilder.BuildTrafficCar(templates, i));
        yield return 0.8f;

        var rig = new SceneObject("Camera Rig");
        rig.AddBehaviour<VehicleCameraRig>();
        var camera = new SceneObject("Main Camera", rig);
        var view = camera.AddBehaviour<CameraView>();
        view.Far = 900f;
        camera.AddBehaviour<CameraShaker>();

        // The pedal's shaker hears the pointer; the pedal keys and the trigger count as pressing it too.
        if (hud.Gas.Object.GetBehaviour<CameraShakerOnGas>() is { } shakeOnGas)
            hud.Gas.HeldChanged += held => shakeOnGas.pressing = held;

        new SceneObject("Rewind").AddBehaviour<TimeBody>();
        new SceneObject("ExamLog").AddBehaviour<ExamLog>().Route = ExamLog.LessonRouteOf(engine.Preferences, content);

        var manager = new SceneObject("GameManager").AddBehaviour<GameManager>();
        manager.walls = city.Walls;
        manager.map = minimap?.Object;
        manager.trafficSpawner = traffic;
        manager.rewindButon = hud.Rewind.Object;
        manager.vehicles = content.Vehicles;
        foreach (var (entry, template) in vehicles) manager.templates.Add(entry, template);
        manager.playerTemplate = vehicles[drive[0]];
        manager.parkingPointHolder = city.ParkingPoints;
        manager.spawnPointHolder = city.SpawnPoints;
        manager.carrierSpawnPointsHolder = city.CarrierSpawnPoints;
        manager.coinsandGasHolder = city.CoinsAndGas;
        MultiplayerBuilder.Build(engine, hud, content.Vehicles, city, templates, Equip, manager);
        // The tour's pictures have had the whole build to be painted; the scene is not complete without them.
        if (tourPictures != null) TutorialBuilder.ShowPictures(narrator, tourPictures.GetAwaiter().GetResult());
        yield return 0.9f;
    }
}
