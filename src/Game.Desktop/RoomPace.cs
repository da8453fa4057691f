using System.Diagnostics;
using DrivingSchool.Platform.Network;

namespace DrivingSchool.Desktop;

/// <summary>
/// Holds a headless run to the wall clock while it shares a room with other players. Headless frames
/// otherwise run as fast as they can, and a copy whose clock runs many times faster than the others'
/// would drive, send its poses and end the contest in what is an instant to them. Alone, or outside a
/// room, the run goes at full speed again.
/// </summary>
internal sealed class RoomPace(INetworkService network)
{
    // Further behind than this, the run does not hurry to catch up: it takes the clock from where it is.
    const double MaxLag = 0.25;

    readonly Stopwatch _wall = new();
    double _gameAtStart;

    /// <summary>Called after each frame with the game's unscaled time; sleeps while the game is ahead of the wall clock.</summary>
    public void AfterFrame(double gameTime)
    {
        if (!network.InRoom || network.PlayerCount < 2)
        {
            _wall.Reset();
            return;
        }
        if (!_wall.IsRunning)
        {
            _wall.Start();
            _gameAtStart = gameTime;
            return;
        }
        double ahead = gameTime - _gameAtStart - _wall.Elapsed.TotalSeconds;
        if (ahead > 0)
            Thread.Sleep(TimeSpan.FromSeconds(ahead));
        else if (ahead < -MaxLag)
        {
            _wall.Restart();
            _gameAtStart = gameTime;
        }
    }
}
