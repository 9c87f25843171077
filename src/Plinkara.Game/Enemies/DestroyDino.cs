using Plinkara.Engine;

namespace Plinkara.Game.Enemies;

/// <summary>Removes its object 4 seconds of game time after it starts; a bonus step runs half way that pays nothing.</summary>
public sealed class DestroyDino : Component
{
    public int deathReward = 200;

    /// <summary>Whether the bonus step has run.</summary>
    public bool bonusStepRan;

    public override void Start()
    {
        Destroy(GameObject, 4f);
        Invoke(nameof(delayToBonusPoints), 2f);
    }

    public void delayToBonusPoints() => bonusStepRan = true;
}
