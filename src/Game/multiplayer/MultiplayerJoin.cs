using System.Globalization;
using DrivingSchool.Engine;
using DrivingSchool.Game.gameplay;
using DrivingSchool.Game.state;
using DrivingSchool.Platform.Network;
using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Game.multiplayer;

/// <summary>
/// The join flow of "Multi": connects, joins a random room or creates one, then shows the name entry;
/// the name submitted spawns the player's vehicle. Every frame it hands the service its poll and writes
/// the state, the room's player count and the ping. A link lost in the middle of an attempt says so and
/// goes back to the main menu; leaving the drive leaves the room.
/// </summary>
public sealed class MultiplayerJoin : Behaviour
{
    public const string StatePrefix = "State: ";
    public const string PlayerCountPrefix = "Total Player Count: ";
    public const string PingPrefix = "Ping: ";
    public const string LostMessage = "Connection to the room lost. Back to the menu.";

    /// <summary>How long the lost-link message stays before the menu opens, unscaled seconds.</summary>
    public const float LostMessageSeconds = 3f;

    /// <summary>The name entry, shown once a room is joined.</summary>
    public SceneObject? entry;
    public UiTextField? nameField;
    public UiText? stateLabel;
    public UiText? playerCountLabel;
    public UiText? pingLabel;

    INetworkService? _network;
    bool _lost;

    protected override void OnSceneStart()
    {
        _network = MultiplayerService.For(Engine);
        _network.LobbyJoined += OnLobby;
        _network.JoinRandomFailed += OnJoinRandomFailed;
        _network.RoomJoined += OnRoomJoined;
        _network.ConnectionLost += OnConnectionLost;
        nameField?.Submitted.AddListener(SetPlayerName);
        entry?.SetActive(false);
        if (_network.IsConnected)
        {
            Dashboard(DashboardDisplay.Full);
            if (_network.InRoom)
                entry?.SetActive(true);
            else
                _network.JoinRandomRoom();
            return;
        }
        Dashboard(DashboardDisplay.Off);
        _network.Connect();
    }

    protected override void OnFrame()
    {
        _network?.Poll();
        if (_network is null)
            return;
        if (stateLabel != null)
        {
            stateLabel.Text = StatePrefix + _network.State;
            stateLabel.Color = _network.IsConnected ? Rgba.White : Rgba.Red;
        }
        if (playerCountLabel != null)
            playerCountLabel.Text = PlayerCountPrefix + _network.PlayerCount.ToString(CultureInfo.InvariantCulture);
        if (pingLabel != null)
            pingLabel.Text = PingPrefix + _network.PingMs.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnDestroyed()
    {
        if (_network is null)
            return;
        _network.LobbyJoined -= OnLobby;
        _network.JoinRandomFailed -= OnJoinRandomFailed;
        _network.RoomJoined -= OnRoomJoined;
        _network.ConnectionLost -= OnConnectionLost;
        // The drive is over: this player's vehicle goes for the others too.
        _network.LeaveRoom();
    }

    /// <summary>Sets the player's name in the room, hides the entry, hands the controls over and spawns the vehicle.</summary>
    public void SetPlayerName(string name)
    {
        if (_network is null || string.IsNullOrWhiteSpace(name))
            return;
        _network.PlayerName = name.Trim();
        entry?.SetActive(false);
        DialogueandTutorialManagers.instance?.StopMissionInstructions();
        MultiplayerSpawner.instance?.Spawn();
    }

    void OnLobby() => _network?.JoinRandomRoom();

    void OnJoinRandomFailed(string reason) => _network?.CreateRoom();

    void OnRoomJoined()
    {
        Dashboard(DashboardDisplay.Full);
        entry?.SetActive(true);
    }

    void OnConnectionLost(string reason)
    {
        if (_lost)
            return;
        _lost = true;
        Engine.Log.Warn($"MultiplayerJoin: the link to the room is lost ({reason}); back to the menu");
        entry?.SetActive(false);
        PlayerDetectorController.StopTouches();
        Engine.Ui.ShowToast(LostMessage, LostMessageSeconds);
        // The attempt is abandoned, not ended: no outcome is written and nothing stored changes.
        Engine.Tweens.DelayedCall(LostMessageSeconds, () => Engine.Scenes.Load(SceneNames.ModeSelection)).SetUnscaled().TieTo(Object);
    }

    static void Dashboard(DashboardDisplay display)
    {
        if (VehicleDashboard.Current is { } dashboard)
            dashboard.DisplayMode = display;
    }
}
