using DrivingSchool.Engine;
using DrivingSchool.Platform.Network;

namespace DrivingSchool.Game.multiplayer;

/// <summary>
/// The room service each engine plays "Multi" through; <see cref="NoNetwork"/>, which never connects,
/// until the app installs one.
/// </summary>
public static class MultiplayerService
{
    static readonly EngineService<INetworkService> s_service = new(new NoNetwork());

    public static INetworkService For(GameEngine engine) => s_service.For(engine);

    /// <summary>Makes <paramref name="service"/> the room service of <paramref name="engine"/> (null: none again).</summary>
    public static void Install(GameEngine engine, INetworkService? service) => s_service.Install(engine, service);
}
