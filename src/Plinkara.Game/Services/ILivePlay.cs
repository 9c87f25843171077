namespace Plinkara.Game.Services;

/// <summary>
/// A scene component that knows whether the player is in live play: a mission running with nothing
/// holding it. No full-screen ad that the player did not ask for may come up over live play.
/// </summary>
public interface ILivePlay
{
    bool InLivePlay { get; }
}
