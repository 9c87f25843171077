using System.Collections;
using System.Globalization;
using Plinkara.Engine;
using Plinkara.Engine.UI;
using Plinkara.Game.Mission;
using Plinkara.Game.State;

namespace Plinkara.Game.Player;

/// <summary>
/// The carried gun. For now only its clip, its reserve and the refresh of the reserve for the
/// mode once the mission runs; firing comes with the player.
/// </summary>
public sealed class WeaponBehavior : Component
{
    public bool haveWeapon = true;
    /// <summary>Reserve bullets the clip reloads from.</summary>
    public int ammo = 150;
    public int bulletsPerClip = 30;
    /// <summary>Bullets in the clip.</summary>
    public int bulletsLeft = 30;
    /// <summary>Shows "clip / reserve".</summary>
    public Text? ammoText;

    private int shownClip = int.MinValue, shownReserve = int.MinValue;

    public override void Start()
    {
        Constants.usedGunName = Name;
        StartRoutine(RefreshAmmo());
    }

    public override void Update()
    {
        if (ammoText == null || (bulletsLeft == shownClip && ammo == shownReserve)) return;
        shownClip = bulletsLeft;
        shownReserve = ammo;
        ammoText.Value = bulletsLeft.ToString(CultureInfo.InvariantCulture) + " / " + ammo.ToString(CultureInfo.InvariantCulture);
    }

    // Game time: the briefing holds the time scale at 0, so this lands half a second into the mission.
    private IEnumerator RefreshAmmo()
    {
        yield return Wait.Seconds(0.5f);
        var mode = Constants.selectedMode;
        if ((mode == "EasyMode" || mode == "HardMode" || mode == "ChallengingMode") && GameController.instance != null)
            ammo = GameController.instance.AmmoUpdate();
    }
}
