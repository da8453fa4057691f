/*
 * Runs the fire, sprinkler, sound and droplet behaviours in real GameEngine instances, with
 * scripted pointer input and fixed time steps, and reads the results back from the scene objects.
 * Engines are created before the scene objects, which are given no reference to them. The first
 * tests call ParticleHelper directly, the middle ones press and release the pointer, and the last
 * ones let a held spray fall on a tagged barrel. There Rig builds the shared scene and Counter
 * tallies the collision events, against which the fire's loss of alpha is checked.
 */
using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.effects;

namespace DrivingSchool.Game.Tests.Effects;

public sealed class FireAndWaterTests
{
    /// <summary>
    /// One frame at 60 per second. The expected fade and shrink amounts are worked out from it,
    /// such as 2 × 1/60 for one frame of the sound's fade.
    /// </summary>
    const double Frame = 1.0 / 60.0;

    // ---- growth and decay guards ---------------------------------------------------------------

    /// <summary>Value, start, grow (or shrink), expected value after one step of 0.1 s at rate 1 (no flicker).</summary>
    public static TheoryData<string, float, bool, float> Guards => new()
    {
        { "alpha", 1.00f, true, 1.00f },       // at the upper bound: no growth
        { "alpha", 0.99f, true, 1.09f },       // one step below: carried past the bound, not pulled back
        { "alpha", 0.20f, false, 0.20f },      // at the lower bound: no shrink
        { "alpha", 0.21f, false, 0.11f },
        { "emission", 1.00f, true, 1.00f },
        { "emission", 0.99f, true, 1.09f },
        { "emission", 0.20f, false, 0.20f },
        { "emission", 0.21f, false, 0.11f },
        { "intensity", 1.00f, true, 1.00f },
        { "intensity", 0.99f, true, 1.09f },
        { "intensity", 0.20f, false, 0.20f },
        { "intensity", 0.21f, false, 0.11f },
        { "range", 1.00f, true, 1.00f },
        { "range", 0.99f, true, 1.09f },
        { "range", 0.20f, false, 0.20f },
        { "range", 0.21f, false, 0.11f },
    };

    [Theory]
    [MemberData(nameof(Guards))]
    public void A_step_is_guarded_by_its_bound_and_not_clamped_to_it(string value, float start, bool grow, float expected)
    {
        using var engine = new GameEngine();
        var o = new SceneObject("flame");
        var h = new ParticleHelper
        {
            part = o.AddBehaviour<ParticleSystem>(),
            light = o.AddBehaviour<LightSource>(),
            minAlpha = 0.2f, maxAlpha = 1f, alphaIncreaseRate = 1f, alphaDecreaseRate = 1f,
            minEmission = 0.2f, maxEmission = 1f, emissionIncreaseRate = 1f, emissionDecreaseRate = 1f,
            minIntensity = 0.2f, maxIntensity = 1f, intensityIncreaseRate = 1f, intensityDecreaseRate = 1f,
            minRange = 0.2f, maxRange = 1f, rangeIncreaseRate = 1f, rangeDecreaseRate = 1f,
        };
        // Sets the frame time that the grow and shrink methods use: rate 1 × 0.1 s moves a value
        // by 0.1. It runs before the start value is written, so the frame itself cannot disturb
        // that value.
        engine.Step(0.1);
        // These are functions and not values, so the property is read after the step has changed
        // it.
        Func<float> read = value switch
        {
            "alpha" => () => h.part.StartColor.A,
            "emission" => () => h.part.EmissionRate,
            "intensity" => () => h.light.Intensity,
            _ => () => h.light.Range,
        };
        switch (value)
        {
            case "alpha": h.part.StartColor = Rgba.White.WithAlpha(start); break;
            case "emission": h.part.EmissionRate = start; break;
            case "intensity": h.light.Intensity = start; break;
            default: h.light.Range = start; break;
        }
        // The final arm takes what is left, which for the names in the table is only "range" with
        // shrinking.
        Action step = (value, grow) switch
        {
            ("alpha", true) => h.IncreaseAlpha,
            ("alpha", false) => h.DecreaseAlpha,
            ("emission", true) => h.IncreaseEmission,
            ("emission", false) => h.DecreaseEmission,
            ("intensity", true) => h.IncreaseIntensity,
            ("intensity", false) => h.DecreaseIntensity,
            ("range", true) => h.IncreaseRange,
            _ => h.DecreaseRange,
        };

        step();

        // The bound is tested before the step: 0.99 is below 1, so the whole 0.1 is added and
        // gives 1.09, where a clamp would give 1.00. The tolerance only absorbs float rounding.
        Assert.Equal(expected, read(), 1e-4f);
    }

    [Fact]
    public void The_flicker_is_added_whole_whatever_the_frame_time()
    {
        using var engine = new GameEngine();
        // The high maxAlpha keeps the upper guard from cutting the sum short, as 200 draws of at
        // most 0.5 add up to no more than 100.
        var h = new ParticleHelper { part = new SceneObject("flame").AddBehaviour<ParticleSystem>(), maxAlpha = 100f, alphaVariation = 0.5f };
        h.part.StartColor = Rgba.White.WithAlpha(0f);
        // A frame of 1 ms makes the difference plain: flicker scaled by time would add up to about
        // 0.05 instead of 50.
        engine.Step(0.001);
        for (int i = 0; i < 200; i++) h.IncreaseAlpha();
        // 200 draws of 0..0.5: about 50, far above anything scaled by a millisecond frame.
        Assert.InRange(h.part.StartColor.A, 35f, 65f);
    }

    // ---- the sprinkler under the pointer ----------------------------------------------------------

    [Theory]
    [InlineData("ground", true)]
    [InlineData("roof", false)]
    public void The_sprinkler_stands_on_the_ground_under_the_pointer_and_sprays(string floorName, bool moves)
    {
        // The fixed screen size makes (640, 360) the exact middle of the picture, so the pointer's
        // ray runs along the camera's axis. The camera looks straight down from (12, 40, -7), so
        // the ray meets the floor at x = 12, z = -7.
        var input = new ScriptedInput();
        using var engine = new GameEngine(new EngineOptions { Input = input, ScreenSize = (1280, 720) });
        var camera = new SceneObject("Main Camera");
        camera.Transform.Position = new Vector3(12f, 40f, -7f);
        camera.Transform.Rotation = Rotations.FromEulerDegrees(-90f, 0f, 0f);
        camera.AddBehaviour<CameraView>();
        // The two cases differ only in this object's name, so the name alone decides whether the
        // sprinkler moves.
        var floor = new SceneObject(floorName);
        // A box 1 high centred at -0.5 has its top face at y = 0.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddBehaviour<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        var o = new SceneObject("Sprinkler");
        o.Transform.Position = new Vector3(1f, 2f, 3f);
        o.AddBehaviour<ParticleSystem>();
        var sprinkler = o.AddBehaviour<Sprinkler>();
        // A frame without a press comes first, to show that the sprinkler does not spray by
        // itself.
        engine.Step(Frame);
        Assert.False(sprinkler.IsSpraying);

        input.PointerDown(new Vector2(640f, 360f));
        engine.Step(Frame);

        Assert.True(sprinkler.IsSpraying);
        // On the ground only x and z follow the pointer, and the sprinkler keeps its own height of
        // 2. Over the roof it stays where it was but still sprays.
        var expected = moves ? new Vector3(12f, 2f, -7f) : new Vector3(1f, 2f, 3f);
        Assert.True(Vector3.Distance(expected, o.Transform.Position) < 1e-2f, $"sprinkler at {o.Transform.Position}");

        input.PointerUp();
        engine.Step(Frame);
        Assert.False(sprinkler.IsSpraying);
        Assert.Equal(0, engine.ExceptionCount);
    }

    // ---- the sprinkler's sound ---------------------------------------------------------------

    static (GameEngine Engine, ScriptedInput Input, SprinklerAudio Audio) SoundRig()
    {
        // Builds a sprinkler with an opening sound and a loop, and runs one frame before any
        // input. The engine is handed to the caller, who must dispose of it; the tests do so
        // through a using variable.
        var input = new ScriptedInput();
        var engine = new GameEngine(new EngineOptions { Input = input });
        var o = new SceneObject("Sprinkler");
        var audio = o.AddBehaviour<SprinklerAudio>();
        // Volume falls by 2 per second, so a fade from full volume takes half a second.
        audio.fadeSpeed = 2f;
        audio.audioStart = o.AddBehaviour<SoundSource>();
        // 22050 samples at 22050 per second last one second, so this clip is still playing when a
        // release comes one frame after the press.
        audio.audioStart.Clip = new AudioClip("start", new float[22050], 22050);
        audio.audioLoop = o.AddBehaviour<SoundSource>();
        audio.audioLoop.Clip = new AudioClip("loop", new float[2205], 22050);
        audio.audioLoop.Loop = true;
        engine.Step(Frame);
        return (engine, input, audio);
    }

    [Fact]
    public void A_press_and_release_in_one_frame_start_the_sound_and_then_begin_the_fade()
    {
        var (engine, input, audio) = SoundRig();
        using var _ = engine;
        // An odd starting volume shows whether the press resets it: with the reset the frame ends
        // at 1 - 2/60, about 0.967, without it at about 0.267.
        audio.audioLoop!.Volume = 0.3f;

        // Click puts the press and the release into the same frame, so the start and the stop must
        // be handled in that order within one step.
        input.Click(new Vector2(100f, 100f));
        engine.Step(Frame);

        Assert.False(audio.audioStart!.IsPlaying);
        Assert.True(audio.audioLoop.IsScheduled);
        Assert.Equal(1f - 2f * (float)Frame, audio.audioLoop.Volume, 1e-4f);
        // The one running routine is the fade, which has already taken its first step in this
        // frame.
        Assert.Equal(1, engine.RunningRoutineCount);
    }

    /// <summary>
    /// A loop that is already silent has nothing to fade, so no routine is started for it; at full
    /// volume one is.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 1)]
    public void A_release_fades_the_loop_from_where_it_stands(float loopVolume, int routinesAfterRelease)
    {
        var (engine, input, audio) = SoundRig();
        using var _ = engine;
        input.PointerDown(new Vector2(100f, 100f));
        engine.Step(Frame);
        Assert.True(audio.audioStart!.IsPlaying);
        // Set after the press has been handled, because a press puts the loop back to full volume.
        audio.audioLoop!.Volume = loopVolume;

        input.PointerUp();
        engine.Step(Frame);

        Assert.False(audio.audioStart.IsPlaying);
        Assert.Equal(routinesAfterRelease, engine.RunningRoutineCount);
        // One second is twice what the fade needs from full volume, so by then the loop must stand
        // at exactly 0 and the routine must have ended.
        engine.Run(1, Frame);
        Assert.Equal(0f, audio.audioLoop.Volume);
        Assert.Equal(0, engine.RunningRoutineCount);
    }

    // ---- droplets on barrels -------------------------------------------------------------------

    sealed class Rig : IDisposable
    {
        public readonly GameEngine Engine;
        public readonly Fire Fire;
        public readonly RigidBody Lid;
        public readonly ParticleSystem Water;
        public readonly ParticleSystem Silent;
        /// <summary>
        /// Sum of the water system's collision events over all callbacks; Counter adds to it while
        /// the engine runs.
        /// </summary>
        public int WaterEvents;

        /// <summary>
        /// Takes the tag of the barrel under the spray, which is the only thing that differs
        /// between cases. The fire, the lid and the hose exist whatever the tag, so a test can also
        /// check that one of them was left alone.
        /// </summary>
        public Rig(string targetTag)
        {
            var input = new ScriptedInput();
            Engine = new GameEngine(new EngineOptions { Input = input });
            // The pointer is pressed here and not released, so the sprinkler sprays for as long as
            // a test runs the engine.
            input.PointerDown(new Vector2(5f, 5f));
            // The barrel under the spray, tagged per case; the fire sits on it when it is the fire barrel.
            var target = new SceneObject("barrel") { Tag = targetTag };
            target.Transform.Position = new Vector3(0f, 0.5f, 0f);
            target.AddBehaviour<BoxCollider>();
            // If the barrel is not the fire barrel, the fire goes on a separate object without a
            // collider. Droplets cannot strike it, so its alpha should stay at 1.
            var fireObject = targetTag == Sprinkler.FireBarrelTag ? target : new SceneObject("far fire") { Tag = Sprinkler.FireBarrelTag };
            var flames = fireObject.AddBehaviour<ParticleSystem>();
            flames.StartColor = Rgba.White.WithAlpha(1f);
            Fire = fireObject.AddBehaviour<Fire>();
            // Turns the alpha into a counter: at 60 per second a frame of 1/60 s takes off exactly
            // 1. The minimum of -1000 lies far below what about 90 droplets in 1.5 s reach, so the
            // lower guard does not stop the count.
            Fire.particles.Add(new ParticleHelper { part = flames, varyAlpha = true, minAlpha = -1000f, maxAlpha = 1f, alphaDecreaseRate = 60f });

            var lidObject = new SceneObject("lid");
            // The lid floats 30 units to the side, out of the spray and without gravity, so a
            // downward speed can only come from the push of BarrelLid.
            lidObject.Transform.Position = new Vector3(30f, 5f, 0f);
            lidObject.AddBehaviour<BoxCollider>();
            Lid = lidObject.AddBehaviour<RigidBody>();
            Lid.UseGravity = false;

            var hose = new SceneObject("Sprinkler");
            hose.Transform.Position = new Vector3(0f, 4f, 0f);
            hose.Transform.Rotation = Rotations.FromEulerDegrees(-90f, 0f, 0f);
            Water = hose.AddBehaviour<ParticleSystem>();
            Water.EmissionRate = 60f;
            Water.StartSpeed = 8f;
            Water.Spread = 2f;
            Water.Collides = true;
            // A second particle system below the hose that emits nothing. It is there to show that
            // a system without collision events contributes no step.
            var child = new SceneObject("mist", hose);
            Silent = child.AddBehaviour<ParticleSystem>();
            Silent.EmissionRate = 0f;
            hose.AddBehaviour<Counter>().Rig = this;
            hose.AddBehaviour<Sprinkler>();
            // PlayCount can then only rise through a droplet's splash, as the rig has no other
            // sound.
            hose.AddBehaviour<DropletImpactAudio>().waterHits = [new AudioClip("splash", new float[100])];
            hose.GetBehaviour<DropletImpactAudio>()!.playOneIn = 2;
            var lid = hose.AddBehaviour<BarrelLid>();
            lid.lid = Lid;
            lid.dropletForce = 5f;
        }

        public void Dispose() => Engine.Dispose();
    }

    sealed class Counter : Behaviour
    {
        /// <summary>
        /// Assigned right after AddBehaviour in the rig's constructor, so it is set before the
        /// engine runs its first step.
        /// </summary>
        public Rig Rig = null!;

        /// <summary>
        /// Adds up the events of one callback, as a single callback may report several droplets. It
        /// also checks that the silent child reports none, which the comparison of steps and events
        /// relies on.
        /// </summary>
        protected override void OnParticleCollision(SceneObject other)
        {
            Assert.Equal(0, Rig.Silent.SafeCollisionEventCount);
            Rig.WaterEvents += Rig.Water.SafeCollisionEventCount;
        }
    }

    /// <summary>
    /// The fire barrel weakens the fire and splashes, another barrel splashes and presses the lid,
    /// and an untagged object does none of these.
    /// </summary>
    [Theory]
    [InlineData("FireBarrel", true, true, false)]
    [InlineData("Barrel", false, true, true)]
    [InlineData("Untagged", false, false, false)]
    public void Droplets_act_by_the_tag_of_what_they_hit(string tag, bool fireWeakens, bool splashes, bool lidPressed)
    {
        using var rig = new Rig(tag);

        // Droplets leave at 8 units per second from a height of 4, so they land within about half
        // a second and leave time for many hits.
        rig.Engine.Run(1.5, Frame);

        // Without this check the untagged case could pass simply because no droplet ever landed.
        Assert.True(rig.WaterEvents > 0);
        float alpha = rig.Fire.particles[0].part!.StartColor.A;
        Assert.Equal(fireWeakens, alpha < 1f);
        Assert.Equal(splashes, rig.Engine.Audio.PlayCount > 0);
        // The small threshold keeps numerical noise from counting as a push.
        Assert.Equal(lidPressed, rig.Lid.Velocity.Y < -1e-3f);
        // Droplets on another barrel press the lid at its middle: down, never turning it.
        Assert.True(rig.Lid.AngularVelocity.Length() < 1e-3f, $"the lid turns at {rig.Lid.AngularVelocity}");
        Assert.Equal(0, rig.Engine.ExceptionCount);
    }

    [Fact]
    public void Droplets_press_a_lid_where_they_land_and_do_not_tip_it()
    {
        // A lidded barrel away from the world's origin, sprayed from straight above: a push at the
        // origin instead of at the droplets would turn the lid about the z axis.
        var input = new ScriptedInput();
        using var engine = new GameEngine(new EngineOptions { Input = input });
        input.PointerDown(new Vector2(5f, 5f));
        // Here the lid itself carries the barrel tag and lies under the spray, so droplets land on
        // the very body that is pushed. In Rig the two are separate objects.
        var lidObject = new SceneObject("lid") { Tag = DropletImpactAudio.BarrelTag };
        lidObject.Transform.Position = new Vector3(10f, 1f, 0f);
        lidObject.AddBehaviour<BoxCollider>();
        var lid = lidObject.AddBehaviour<RigidBody>();
        lid.UseGravity = false;
        var hose = new SceneObject("Sprinkler");
        hose.Transform.Position = new Vector3(10f, 4f, 0f);
        hose.Transform.Rotation = Rotations.FromEulerDegrees(-90f, 0f, 0f);
        var water = hose.AddBehaviour<ParticleSystem>();
        water.EmissionRate = 60f;
        water.StartSpeed = 8f;
        // With no spread the droplets fall in one line through the lid's middle, so a push at the
        // landing point has almost no lever arm.
        water.Spread = 0f;
        water.Collides = true;
        hose.AddBehaviour<Sprinkler>();
        var press = hose.AddBehaviour<BarrelLid>();
        press.lid = lid;
        press.dropletForce = 5f;

        engine.Run(1.0, Frame);

        Assert.True(lid.Velocity.Y < -1e-3f);
        // The allowed turning grows with the push: a lid sinking at 2 may turn at up to 0.1. The
        // check above must come first, since it ensures that this limit is positive.
        Assert.True(lid.AngularVelocity.Length() < 0.05f * -lid.Velocity.Y, $"the lid turns at {lid.AngularVelocity}");
        Assert.Equal(0, engine.ExceptionCount);
    }

    [Fact]
    public void Each_event_slot_takes_one_step_and_a_system_without_events_takes_none()
    {
        using var rig = new Rig(Sprinkler.FireBarrelTag);

        rig.Engine.Run(1.5, Frame);

        // Each shrink step takes 60 × 1/60 = 1 off the alpha; the silent child system adds none.
        float steps = 1f - rig.Fire.particles[0].part!.StartColor.A;
        // Steps and events must match one to one. A step per callback would give too few when a
        // callback carries several events, and an extra step for the silent system would give too
        // many.
        Assert.Equal(rig.WaterEvents, steps, 1e-2f);
    }
}
