/*
 * Builds the small scenes that the physics tests share and logs the callbacks their objects
 * receive. The builders create a scene object, place it, add its collider and, for a crate, a
 * rigid body, then return the component a test goes on to adjust. None of them takes an engine, so
 * callers create a GameEngine first. A Recorder attached through Record turns callbacks into short
 * strings, which tests compare as whole ordered lists.
 */
using System.Numerics;

namespace DrivingSchool.Engine.Tests.Physics;

/// <summary>Small scenes for the physics tests: a ground, boxes, zones, and a behaviour that records callbacks.</summary>
internal static class PhysicsFixtures
{
    /// <summary>
    /// Seconds per step: a run of 1 s is 50 steps.
    /// </summary>
    public const double Step = 0.02;

    /// <summary>A static 40×1×40 box whose top face is at y = 0.</summary>
    public static BoxCollider Ground(string name = "ground")
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(0, -0.5f, 0);
        var box = o.AddBehaviour<BoxCollider>();
        box.Size = new Vector3(40, 1, 40);
        return box;
    }

    public static BoxCollider StaticBox(string name, Vector3 position, Vector3 size, bool trigger = false, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        var box = o.AddBehaviour<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>A 1 m dynamic cube of 10 kg.</summary>
    public static RigidBody Crate(string name, Vector3 position, bool gravity = true)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        // The collider keeps its default size, so tests that rely on a half extent of 0.5 m depend
        // on that default.
        o.AddBehaviour<BoxCollider>();
        var rb = o.AddBehaviour<RigidBody>();
        rb.Mass = 10f;
        rb.UseGravity = gravity;
        return rb;
    }

    /// <summary>A static 10×10 m mesh quad facing up, its centre at <paramref name="position"/>.</summary>
    public static MeshCollider MeshRoad(Vector3 position, string name = "road")
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var mesh = o.AddBehaviour<MeshCollider>();
        mesh.Mesh = new MeshBuilder().Plane(Vector3.Zero, 10, 10, Rgba.White).Build("quad");
        return mesh;
    }

    public static Recorder Record(SceneObject o) => o.AddBehaviour<Recorder>();
}

internal sealed class Recorder : Behaviour
{
    /// <summary>
    /// Entries stand in order of arrival as a kind, a colon and the other collider's name, for
    /// example "enter:car".
    /// </summary>
    public readonly List<string> Events = new();
    public readonly List<Collision> Touches = new();

    /// <summary>
    /// The match is anchored at the start, so counting "touch:" leaves out the "untouch:" entries.
    /// </summary>
    public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));

    protected internal override void OnTriggerEnter(Collider other) => Events.Add("enter:" + other.Name);

    protected internal override void OnTriggerExit(Collider other) => Events.Add("exit:" + other.Name);

    /// <summary>
    /// Both lists grow together here, so the nth "touch:" entry belongs to the nth item of Touches.
    /// Leaving a contact hands over just a collider, so it is logged in Events alone.
    /// </summary>
    protected internal override void OnCollisionEnter(Collision collision)
    {
        Events.Add("touch:" + collision.Other.Name);
        Touches.Add(collision);
    }

    protected internal override void OnCollisionExit(Collider other) => Events.Add("untouch:" + other.Name);
}
