using Plinkara.Engine;
using Plinkara.Engine.Physics;

namespace Plinkara.Game.Mission;

/// <summary>
/// Arms the sea port's dinosaur packs one after another. Its children are the pack triggers in the
/// order the packs come; a fired trigger destroys itself, so the first child is always the next.
/// </summary>
public sealed class SeaPortLevelController : Component
{
    public override void Start() => ArmFirstChild();

    /// <summary>Arms the next pack; with none left it does nothing.</summary>
    public void ActiveNextDinoPack() => ArmFirstChild();

    private void ArmFirstChild()
    {
        // A trigger that fired this frame is still a child until the frame ends; skip it.
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (!child.IsAlive) continue;
            var box = child.GetComponent<BoxCollider>();
            if (box != null) box.Enabled = true;
            return;
        }
    }
}
