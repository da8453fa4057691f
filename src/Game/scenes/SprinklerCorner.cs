using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.effects;
using DrivingSchool.Game.sounds;
using DrivingSchool.Game.state;

namespace DrivingSchool.Game.scenes;

/// <summary>
/// The fire drill beside the main menu's showroom stand: a burning barrel with its light, two barrels
/// with loose lids, and a sprinkler that stands on the plaza under the pointer and sprays while the
/// pointer is held on the scene (a press on a button stays the button's). The plaza's ground gets a
/// collider so the pointer's ray and the droplets meet it.
/// </summary>
public static class SprinklerCorner
{
    static readonly Rgba Steel = Rgba.FromHex("#8B3A2E");
    static readonly Rgba BlueSteel = Rgba.FromHex("#2F5D8A");
    static readonly Rgba Rim = Rgba.FromHex("#3B3B3B");

    /// <summary>Where the burning barrel stands: in front of the stand, on the open side of the screen.</summary>
    public static readonly Vector3 FirePlace = new(-1f, 0f, 6f);

    public static void Build(SceneObject plaza, SceneObject ground)
    {
        var floor = ground.AddBehaviour<BoxCollider>();
        floor.Size = new Vector3(400f, 0.2f, 400f);
        floor.Center = new Vector3(0f, -0.1f, 0f);

        var sounds = new SceneObject("Drill Sounds", plaza);
        var crackle = BuildFireBarrel(plaza);
        var lidA = BuildBarrel(plaza, "Barrel A", new Vector3(0.9f, 0f, 5f));
        var lidB = BuildBarrel(plaza, "Barrel B", new Vector3(-2.9f, 0f, 7.3f));
        var splashes = BuildSprinkler(plaza, sounds, lidA, lidB);
        // The drill is heard while the player's sound setting is on, like the menu's other effects.
        SoundSwitches.Follow(sounds, null);
        SoundSwitches.FollowEffect(crackle);
        SoundSwitches.FollowEffect(splashes);
    }

    static Mesh BarrelMesh(Rgba paint, string name) => new MeshBuilder()
        .Cylinder(Matrix4x4.CreateScale(0.8f, 1.1f, 0.8f) * Matrix4x4.CreateTranslation(0f, 0.55f, 0f), paint, 16, Rim)
        .Cylinder(Matrix4x4.CreateScale(0.83f, 0.06f, 0.83f) * Matrix4x4.CreateTranslation(0f, 0.35f, 0f), Rim, 16)
        .Cylinder(Matrix4x4.CreateScale(0.83f, 0.06f, 0.83f) * Matrix4x4.CreateTranslation(0f, 0.78f, 0f), Rim, 16)
        .Build(name);

    /// <summary>The burning barrel with its flames, light and crackle; returns the crackle.</summary>
    static SoundSource BuildFireBarrel(SceneObject plaza)
    {
        var barrel = Props.Spawn("Fire Barrel", BarrelMesh(Steel, "fire barrel"), FirePlace, 0f, plaza);
        barrel.Tag = Sprinkler.FireBarrelTag;
        var box = barrel.AddBehaviour<BoxCollider>();
        box.Size = new Vector3(0.8f, 1.1f, 0.8f);
        box.Center = new Vector3(0f, 0.55f, 0f);

        var flamesObject = new SceneObject("Flames", barrel);
        flamesObject.Transform.LocalPosition = new Vector3(0f, 1.05f, 0f);
        flamesObject.Transform.LocalRotation = Rotations.FromEulerDegrees(90f, 0f, 0f);
        var flames = flamesObject.AddBehaviour<ParticleSystem>();
        flames.Blend = ParticleBlend.Additive;
        flames.Capacity = 160;
        flames.StartColor = new Rgba(1f, 0.55f, 0.16f, 0.85f);
        flames.EmissionRate = 70f;
        flames.StartSpeed = 1.1f;
        flames.Spread = 18f;
        flames.StartRadius = 0.28f;
        flames.GravityScale = -0.12f;
        flames.Lifetime = 0.85f;
        flames.StartSize = 0.55f;
        flames.EndSize = 0.12f;
        flames.EndAlpha = 0f;
        flames.PlayOnStart = true;
        var crackle = flamesObject.AddBehaviour<SoundSource>();
        crackle.Clip = EffectSounds.Crackle;
        crackle.Loop = true;
        crackle.PlayWhenEnabled = true;
        flamesObject.AddBehaviour<FireAudio>();

        var glow = new SceneObject("Fire Light", barrel);
        glow.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        var light = glow.AddBehaviour<LightSource>();
        light.Kind = LightKind.Point;
        light.Color = Rgba.FromHex("#FF9A3C");
        light.Intensity = 2.4f;
        light.Range = 6f;
        light.Shadows = false;

        // Each droplet event of a frame takes one shrink step of rate × frame time, and the growth adds its
        // flicker once a frame: at a high frame rate the water weakens the fire less and the flicker adds
        // more. Steep shrink rates and a faint flicker keep the spray winning from 30 to 144 frames a second.
        var fire = barrel.AddBehaviour<Fire>();
        fire.particles.Add(new ParticleHelper
        {
            part = flames,
            light = light,
            varyAlpha = true,
            varyEmission = true,
            varyIntensity = true,
            varyRange = true,
            minAlpha = 0.04f, maxAlpha = 0.85f, alphaIncreaseRate = 0.16f, alphaDecreaseRate = 3f, alphaVariation = 0.001f,
            minEmission = 12f, maxEmission = 70f, emissionIncreaseRate = 10f, emissionDecreaseRate = 220f, emissionVariation = 0.1f,
            minIntensity = 0.1f, maxIntensity = 2.4f, intensityIncreaseRate = 0.45f, intensityDecreaseRate = 12f, intensityVariation = 0.004f,
            minRange = 1.5f, maxRange = 6f, rangeIncreaseRate = 0.8f, rangeDecreaseRate = 18f, rangeVariation = 0.006f,
        });
        return crackle;
    }

    /// <summary>A barrel tagged "Barrel" with a loose lid on a springy seal; returns the lid's body.</summary>
    static RigidBody BuildBarrel(SceneObject plaza, string name, Vector3 at)
    {
        var barrel = Props.Spawn(name, BarrelMesh(BlueSteel, "barrel"), at, 0f, plaza);
        barrel.Tag = DropletImpactAudio.BarrelTag;
        // The body stops a hand short of the rim, so the lid can dip into it on its seal.
        var box = barrel.AddBehaviour<BoxCollider>();
        box.Size = new Vector3(0.8f, 1f, 0.8f);
        box.Center = new Vector3(0f, 0.5f, 0f);

        var lidMesh = new MeshBuilder().Cylinder(Matrix4x4.CreateScale(0.86f, 0.06f, 0.86f), Rim, 16).Build("lid");
        var lid = Props.Spawn(name + " Lid", lidMesh, at + new Vector3(0f, 1.13f, 0f), 0f, plaza);
        lid.Tag = DropletImpactAudio.BarrelTag;
        lid.AddBehaviour<BoxCollider>().Size = new Vector3(0.86f, 0.06f, 0.86f);
        var body = lid.AddBehaviour<RigidBody>();
        body.Mass = 3f;
        body.AllowSleep = false;
        lid.AddBehaviour<LidSpring>();
        return body;
    }

    /// <summary>The sprinkler with its spray sounds (on <paramref name="sounds"/>), splashes and lid presses; returns the splashes.</summary>
    static DropletImpactAudio BuildSprinkler(SceneObject plaza, SceneObject sounds, params RigidBody[] lids)
    {
        var head = new SceneObject("Sprinkler", plaza);
        head.Transform.LocalPosition = FirePlace + new Vector3(-1.6f, 2.4f, 0.6f);
        // The nozzle points down; the systems leave along the object's forward axis.
        head.Transform.LocalRotation = Rotations.FromEulerDegrees(-90f, 0f, 0f);
        var nozzle = Props.Spawn("Nozzle", new MeshBuilder()
            .Cylinder(Matrix4x4.CreateScale(0.14f, 0.22f, 0.14f), Rgba.FromHex("#D8D8D8"), 10)
            .Cylinder(Matrix4x4.CreateScale(0.05f, 0.6f, 0.05f) * Matrix4x4.CreateTranslation(0f, 0.4f, 0f), Rgba.FromHex("#9AA0A6"), 8)
            .Build("sprinkler"), Vector3.Zero, 0f, head);
        nozzle.Transform.LocalRotation = Rotations.FromEulerDegrees(90f, 0f, 0f);
        var water = head.AddBehaviour<ParticleSystem>();
        water.Blend = ParticleBlend.Alpha;
        water.Capacity = 320;
        water.StartColor = new Rgba(0.78f, 0.9f, 1f, 0.9f);
        water.EmissionRate = 220f;
        water.StartSpeed = 4.5f;
        water.Spread = 60f;
        water.GravityScale = 1f;
        water.Lifetime = 1.6f;
        water.StartSize = 0.11f;
        water.EndSize = 0.16f;
        water.EndAlpha = 0.5f;
        water.Collides = true;
        head.AddBehaviour<Sprinkler>();

        var start = sounds.AddBehaviour<SoundSource>();
        start.Clip = EffectSounds.SprayStart;
        var loop = sounds.AddBehaviour<SoundSource>();
        loop.Clip = EffectSounds.SprayLoop;
        loop.Loop = true;
        var audio = head.AddBehaviour<SprinklerAudio>();
        audio.fadeSpeed = 1.6f;
        audio.audioStart = start;
        audio.audioLoop = loop;
        var splashes = head.AddBehaviour<DropletImpactAudio>();
        splashes.waterHits = [.. EffectSounds.Splashes];
        foreach (var lid in lids)
        {
            var press = head.AddBehaviour<BarrelLid>();
            press.lid = lid;
            press.dropletForce = 3f;
        }
        return splashes;
    }
}
