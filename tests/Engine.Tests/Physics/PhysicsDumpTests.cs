/*
 * Checks that a physics world written to a dump file reads back as the scene that was built, and
 * that a stream with an unexpected magic is refused. The round trip creates the engine, builds a
 * small scene, queues a dump and runs enough steps for it to be written. It then compares the
 * parsed dump with the scene's known numbers and writes it out again to compare bytes. The
 * fixtures take no engine argument, so the engine is created before the objects.
 */
using System.Numerics;
using Xunit;
using static DrivingSchool.Engine.Tests.Physics.PhysicsFixtures;

namespace DrivingSchool.Engine.Tests.Physics;

public sealed class PhysicsDumpTests
{
    /// <summary>Turns its object about the vertical at a fixed rate, once a frame, as a pickup does.</summary>
    sealed class Spin : Behaviour
    {
        public float DegreesPerSecond = 90f;

        /// <summary>
        /// The new turn is multiplied on the left, so it is applied after the present rotation and
        /// the axis stays the fixed up axis. At 90 degrees a second, a 0.02 s frame adds 1.8
        /// degrees.
        /// </summary>
        protected internal override void OnFrame() =>
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Axes.Up, DegreesPerSecond * Rotations.DegToRad * Engine.Time.DeltaTime) * Transform.Rotation;
    }

    [Fact]
    public void A_dumped_world_holds_its_statics_triggers_and_bodies_with_their_motion_and_reads_back_the_same()
    {
        using var e = new GameEngine();
        Ground();
        MeshRoad(new Vector3(0, 0.01f, 30));
        var pickup = new SceneObject("pickup");
        pickup.Transform.Position = new Vector3(3, 1, 0);
        var sphere = pickup.AddBehaviour<SphereCollider>();
        sphere.Radius = 0.75f;
        sphere.IsTrigger = true;
        pickup.AddBehaviour<Spin>();
        var crate = Crate("crate", new Vector3(-3, 0.5f, 0), gravity: false);
        crate.Velocity = new Vector3(2, 0, 0);
        e.Step(Step);

        string path = Path.Combine(Path.GetTempPath(), $"physics-dump-{Guid.NewGuid():N}.bin");
        try
        {
            string? said = null;
            // This call only queues the dump; the steps of the following run carry it out. At 0.02
            // s a step, 0.3 s gives it about 15 steps, after which nothing may be pending and the
            // callback must have supplied its summary.
            e.Physics.DumpOverNextSteps(path, s => said = s);
            e.Run(0.3, Step);
            Assert.False(e.Physics.DumpPending);
            Assert.Contains("1 triggers (1 moving on their own)", said);

            var bytes = File.ReadAllBytes(path);
            var dump = PhysicsDump.Read(new MemoryStream(bytes));
            Assert.Equal(0.02f, dump.FixedStep, 5);
            Assert.Equal([DumpShapeKind.Box, DumpShapeKind.Mesh], dump.Statics.Select(s => s.Shapes.Single().Kind));
            Assert.Equal(new Vector3(40, 1, 40), dump.Statics[0].Shapes[0].Size);
            // Three indices make a triangle, so the road quad must come back as two.
            Assert.Equal(2, dump.Statics[1].Shapes[0].Indices.Length / 3);
            Assert.All(dump.Statics, s => Assert.False(s.Motion.Moves));

            var trigger = Assert.Single(dump.Triggers);
            // The pickup has no rigid body, and -1 is how the dump says so.
            Assert.Equal(-1, trigger.Body);
            Assert.Equal(DumpShapeKind.Sphere, trigger.Shape.Kind);
            Assert.Equal(0.75f, trigger.Shape.Size.X, 5);
            Assert.Equal(new Vector3(3, 1, 0), trigger.Motion.Position);
            Assert.Equal(Vector3.Zero, trigger.Motion.Velocity);
            // 90 degrees a second is about 1.571 rad/s. With no body to hold a velocity, this rate
            // has to come from how the trigger's transform turns.
            Assert.Equal(90f * Rotations.DegToRad, trigger.Motion.AngularVelocity.Y, 2);

            var body = Assert.Single(dump.Bodies);
            Assert.False(body.Kinematic);
            Assert.Equal(10f, body.Mass, 3);
            Assert.Equal(2f, body.Motion.Velocity.X, 3);
            Assert.Equal(DumpShapeKind.Box, body.Shapes.Single().Kind);

            // Written again from what was read, the file is the same to the byte.
            var again = new MemoryStream();
            dump.Write(again);
            Assert.Equal(bytes, again.ToArray());
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData("DSPHYSWX")]
    [InlineData("DSDRAWLS")]
    public void A_file_that_is_not_a_physics_dump_of_this_version_is_refused(string magic)
    {
        var bytes = new MemoryStream();
        var w = new BinaryWriter(bytes);
        w.Write(System.Text.Encoding.ASCII.GetBytes(magic));
        // The current version is written, so the magic is what sets this header apart. The stream
        // is then rewound, or the reader would start at its end.
        w.Write(PhysicsDump.Version);
        w.Write(0f);
        bytes.Position = 0;
        Assert.Throws<InvalidDataException>(() => PhysicsDump.Read(bytes));
    }
}
