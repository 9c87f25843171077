using Plinkara.Engine;
using Plinkara.Engine.UI;
using Plinkara.Game.State;

namespace Plinkara.Game.Menus;

/// <summary>Shows the mode in force and its place above the level list; rewritten only when the mode changes.</summary>
public sealed class ModeCaption : Component
{
    public Text? caption;
    private string? shown;

    public override void Update()
    {
        var mode = Constants.selectedMode;
        if (caption == null || ReferenceEquals(mode, shown)) return;
        shown = mode;
        caption.Value = GameModes.Choose(mode, "EASY  ·  FOREST", "HARD  ·  DESERT", "CHALLENGING  ·  SEA PORT");
    }
}
