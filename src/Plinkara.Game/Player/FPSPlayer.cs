using Plinkara.Engine;

namespace Plinkara.Game.Player;

/// <summary>
/// The player at the post. For now only what the mission flow relies on: like every start of the
/// player, it sets the game running (the HUD's start, which runs later, pauses it for the briefing).
/// </summary>
public sealed class FPSPlayer : Component
{
    /// <summary>Input is ignored while set.</summary>
    public bool restarting;
    /// <summary>Looking through the scope.</summary>
    public bool zoomed;

    public override void Start()
    {
        Time.TimeScale = 1f;
    }
}
