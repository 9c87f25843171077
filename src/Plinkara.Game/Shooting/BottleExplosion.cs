using Plinkara.Engine.Physics;
using Plinkara.Game.Mission;
using Plinkara.Game.Services;
using Plinkara.Game.State;

namespace Plinkara.Game.Shooting;

/// <summary>
/// A falling or standing target (bottle, fruit, plate, ball). Shot, it breaks for 10 coins; landing
/// on "ground" it just disappears; landing on "Ground" it fails the mission.
/// </summary>
public sealed class BottleExplosion : BreakableTarget
{
    protected override int Score => 10;

    protected override void OnCounted() => Runtime.Log.Info(CountText(Constants.FruitShotsCounter));

    protected override void OnContact(Collision collision)
    {
        switch (collision.Tag)
        {
            case GameTags.SafeGround:
                Destroy(GameObject);
                break;
            case GameTags.Ground:
                var hud = GameUIController.instance;
                if (Live.Is(hud)) hud!.MissionFailed(MissionHeadings.BottleOnGround);
                break;
            case GameTags.Water:
                Splash();
                break;
        }
    }
}
