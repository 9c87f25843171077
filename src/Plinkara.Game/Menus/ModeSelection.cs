using Plinkara.Engine;
using Plinkara.Game.State;

namespace Plinkara.Game.Menus;

/// <summary>
/// The mode panel's picker. Each button in <see cref="modes"/> is named after its mode
/// ("EasyMode", "HardMode", "ChallengingMode") and has its selection mark as its first child.
/// The mode lives in the game state only; nothing stores it.
/// </summary>
public sealed class ModeSelection : Component
{
    public List<GameObject> modes = new();

    public override void Start() => ShowSelected();

    /// <summary>Lights the mark of the mode in force (the game state's start value until one is picked).</summary>
    public void ShowSelected()
    {
        for (int i = 0; i < modes.Count; i++)
        {
            var mode = modes[i];
            if (mode != null) SetMark(mode, mode.Name == Constants.selectedMode);
        }
    }

    /// <summary>Bound to each mode button, passing the button's own object.</summary>
    public void ModeSelected(GameObject mode)
    {
        Constants.selectedMode = mode.Name;
        for (int i = 0; i < modes.Count; i++)
            if (modes[i] != null) SetMark(modes[i], false);
        SetMark(mode, true);
    }

    // A button without a mark has nothing to light.
    private static void SetMark(GameObject mode, bool on)
    {
        var children = mode.Transform;
        if (children.ChildCount > 0) children.GetChild(0).GameObject.SetActive(on);
    }
}
