using System.Globalization;
using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.gameplay;
using DrivingSchool.Game.state;
using DrivingSchool.Game.Tests.Support;

namespace DrivingSchool.Game.Tests.Gameplay;

/// <summary>
/// A drive repeats: "Game Play" built with the same seed and driven by the same input script ends
/// with every body in the same place, to the bit. A replay, a bug report's script or a network check
/// of the future can only be trusted on that.
/// </summary>
public sealed class DeterminismTests
{
    // Free ride: a seeded start point, traffic, pickups and fuel. Belt on, engine on, drive, steer, brake.
    const string Script = """
        2.5 key-press B
        3.0 key-press Enter
        3.5 key-down W
        6.0 key-down A
        6.6 key-up A
        12.0 key-up W
        12.0 key-down S
        13.0 key-up S
        13.5 key-down W
        15.0 key-down D
        16.0 key-up D
        """;

    static (List<(string Name, Vector3 Position, Quaternion Rotation)> Poses, Vector3 PlayerMoved) Drive(int seed)
    {
        using var game = new TestGame(seed: seed);
        game.Prefs.WriteText(PrefKeys.Mode, PrefValues.FreeRide);
        game.Prefs.WriteText(PrefKeys.Vehicle, PrefValues.CarCategory);
        game.Prefs.WriteInt(PrefKeys.Car, 1);
        game.Input.LoadScript(Script, "drive");
        game.Open(SceneNames.GamePlay);
        var player = GameManager.instance?.player ?? throw new Xunit.Sdk.XunitException("no player vehicle placed");
        var start = player.Transform.Position;
        game.Seconds(20);
        var poses = game.Engine.FindBehaviours<RigidBody>()
            .Where(b => b.Enabled && b.Object.ActiveInHierarchy)
            .Select(b => (b.Object.Path, b.Object.Transform.Position, b.Object.Transform.Rotation))
            .ToList();
        return (poses, player.Transform.Position - start);
    }

    [Fact]
    public void Same_seed_and_input_give_the_same_poses_after_twenty_seconds()
    {
        var first = Drive(seed: 7);
        var second = Drive(seed: 7);
        Assert.True(first.PlayerMoved.Length() > 20, $"the script drives the car ({first.PlayerMoved.Length().ToString("0.0", CultureInfo.InvariantCulture)} m)");
        Assert.True(first.Poses.Count > 10, "the player, traffic and pickups carry bodies");
        Assert.Equal(first.Poses.Count, second.Poses.Count);
        for (int i = 0; i < first.Poses.Count; i++)
        {
            Assert.Equal(first.Poses[i].Name, second.Poses[i].Name);
            Assert.True(first.Poses[i].Position == second.Poses[i].Position && first.Poses[i].Rotation == second.Poses[i].Rotation,
                $"{first.Poses[i].Name}: {first.Poses[i].Position} / {second.Poses[i].Position}");
        }

        // Another seed gives another drive, so the comparison above is not of a frozen scene.
        var other = Drive(seed: 8);
        Assert.False(other.Poses.Select(p => p.Position).SequenceEqual(first.Poses.Select(p => p.Position)), "a different seed changes the drive");
    }
}
