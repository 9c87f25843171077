using Plinkara.Engine;
using Plinkara.Engine.Physics;
using Plinkara.Game.Mission;
using Plinkara.Game.Shooting;
using Plinkara.Game.State;

namespace Plinkara.Game.Enemies;

/// <summary>
/// A sea-port dinosaur pack: the creatures wait inactive as children of this object until the
/// player is inside its trigger volume (which the level's <see cref="SeaPortLevelController"/>
/// switches on when the pack before has fallen). Then they wake, leave this object and the trigger
/// removes itself, so the next pack becomes the controller's first child.
/// </summary>
public sealed class MonsterTrigger : Component
{
    /// <summary>The pack, in order; missing entries are skipped and not counted.</summary>
    public List<GameObject?> npcsToTrigger = new();

    private bool released;

    /// <summary>Every creature of the pack counts towards the objective from the first frame. Runs
    /// after the level settings, which write the level's own total first.</summary>
    public override void Start() => Constants.totalEnemies += Transform.ChildCount;

    public override void OnTriggerEnter(Collider other)
    {
        if (released || !other.GameObject.CompareTag(GameTags.Player)) return;
        released = true;
        Constants.regenerateCounter = 0;
        Constants.tempKillCounter = 0;
        foreach (var npc in npcsToTrigger)
        {
            if (npc == null || npc.IsDestroyed) continue;
            npc.SetActive(true);
            Constants.regenerateCounter++;
            npc.Transform.SetParent(null);
            if (Constants.enemyCounter >= 1)
            {
                var ai = npc.GetComponent<AI>();
                if (ai != null) ai.followPlayer = true;
            }
        }
        Destroy(GameObject);
        // An empty pack has nothing to kill: the chain must go on to the next one at once.
        if (Constants.regenerateCounter == 0)
        {
            var controller = Transform.Parent?.GameObject.GetComponent<SeaPortLevelController>();
            controller?.ActiveNextDinoPack();
        }
    }
}
