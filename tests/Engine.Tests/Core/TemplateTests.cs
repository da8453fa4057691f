/*
 * Checks deep copying of an object tree, lookups by tag, name, path and behaviour type, and the
 * maths of parented transforms. The tests create a GameEngine before their scene objects: the
 * objects take no engine argument, yet the engine's lookups find them. The copy test fills a small
 * behaviour with references of different kinds, instantiates the tree and compares both sides by
 * identity, so a reference left pointing at the template fails.
 */
using System.Numerics;
using Xunit;

namespace DrivingSchool.Engine.Tests.Core;

public sealed class TemplateTests
{
    /// <summary>
    /// Holds one reference of each kind a copy has to sort out: an object in the tree, a behaviour
    /// on a sibling, an object outside, and an array mixing inside and outside.
    /// </summary>
    sealed class Wheel : Behaviour
    {
        public SceneObject? Hub;
        public Wheel? Partner;
        public SceneObject? Outside;
        public SceneObject[] Spokes = [];
        public int CreatedCount;

        /// <summary>
        /// The count tells a wheel that has come to life from one on a template that never did.
        /// </summary>
        protected internal override void OnCreated() => CreatedCount++;
    }

    [Fact]
    public void A_copy_is_deep_and_points_into_itself()
    {
        using var e = new GameEngine();
        var outside = new SceneObject("ground");
        var template = new SceneObject("car");
        // Switched off before the wheels are added, so OnCreated does not run on them and the
        // template's count is still 0 at the end.
        template.SetActive(false);
        template.Tag = "Player";
        template.Transform.LocalPosition = new Vector3(1, 2, 3);
        var hub = new SceneObject("hub", template);
        var left = hub.AddBehaviour<Wheel>();
        var right = new SceneObject("right", template).AddBehaviour<Wheel>();
        left.Hub = hub;
        left.Partner = right;
        left.Outside = outside;
        left.Spokes = [hub, outside];

        var copy = e.Instantiate(template);
        copy.SetActive(true);

        Assert.NotSame(template, copy);
        Assert.Equal("Player", copy.Tag);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        var copyLeft = copy.GetChild(0).GetBehaviour<Wheel>()!;
        var copyRight = copy.GetChild(1).GetBehaviour<Wheel>()!;
        // References into the template's tree must lead to the counterpart in the copy, while the
        // outside object stays shared.
        Assert.Same(copy.GetChild(0), copyLeft.Hub);
        Assert.Same(copyRight, copyLeft.Partner);
        Assert.Same(outside, copyLeft.Outside);
        Assert.Same(copy.GetChild(0), copyLeft.Spokes[0]);
        Assert.Same(outside, copyLeft.Spokes[1]);
        // Fails if both wheels shared one array and the copy had rewritten its elements in place.
        Assert.Same(hub, left.Spokes[0]);
        Assert.Equal(1, copyLeft.CreatedCount);
        Assert.Equal(0, left.CreatedCount);
    }

    [Fact]
    public void Find_by_tag_name_type_and_path()
    {
        using var e = new GameEngine();
        var canvas = new SceneObject("Canvas");
        var menu = new SceneObject("Menu", canvas);
        var play = new SceneObject("Play", menu) { Tag = "Button" };
        play.AddBehaviour<Wheel>();
        // Carries the same tag as play but is inactive, so both tag lookups must pass over it.
        var hidden = new SceneObject("Hidden", canvas) { Tag = "Button" };
        hidden.SetActive(false);

        Assert.Same(play, e.FindByTag("Button"));
        Assert.Single(e.FindAllByTag("Button"));
        Assert.Same(play, e.FindByName("Play"));
        // A name with slashes is walked as a path, and a missing last part gives null, not the
        // deepest match.
        Assert.Same(play, e.FindByName("Canvas/Menu/Play"));
        Assert.Null(e.FindByName("Canvas/Menu/Nope"));
        Assert.NotNull(e.FindBehaviour<Wheel>());
        Assert.Same(play.GetBehaviour<Wheel>(), menu.GetBehaviourInChildren<Wheel>());
        // The search through parents starts at the object itself; canvas has a wheel below it,
        // which does not count.
        Assert.Same(play.GetBehaviour<Wheel>(), play.GetBehaviourInParents<Wheel>());
        Assert.Null(canvas.GetBehaviourInParents<Wheel>());
    }

    [Fact]
    public void World_transform_follows_parents_and_look_at_points_forward()
    {
        using var e = new GameEngine();
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var child = new SceneObject("child", parent);
        child.Transform.LocalPosition = new Vector3(0, 0, -1); // one unit ahead of the parent

        var ahead = parent.Transform.Forward;
        Assert.Equal(10 + ahead.X, child.Transform.Position.X, 4);
        Assert.Equal(ahead.Z, child.Transform.Position.Z, 4);
        Assert.Equal(-1, ahead.X, 4); // yaw +90 turns forward (−Z) towards −X

        var eye = new SceneObject("eye");
        eye.Transform.Position = new Vector3(0, 5, 0);
        // The target lies 20 units along +Z at eye height, so forward flips from its default −Z to
        // +Z and up stays +Y.
        eye.Transform.LookAt(new Vector3(0, 5, 20));
        Assert.Equal(1, eye.Transform.Forward.Z, 4);
        Assert.Equal(1, eye.Transform.Up.Y, 4);

        // Detaching keeps the world position: X stays 10 − 1 = 9, where keeping the local position
        // would give 0.
        child.SetParent(null);
        Assert.Equal(9, child.Transform.Position.X, 4);
    }
}
