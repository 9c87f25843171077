using Plinkara.Engine.UI;

namespace Plinkara.Game.Player;

/// <summary>Writes the clip and reserve counts into the HUD's texts, rebuilding a text only when its
/// number changes.</summary>
internal sealed class AmmoDisplay
{
    private int shownClip = int.MinValue, shownReserve = int.MinValue;

    public void Show(Text? combined, Text? clip, Text? reserve, int bulletsLeft, int ammo)
    {
        if (bulletsLeft == shownClip && ammo == shownReserve) return;
        shownClip = bulletsLeft;
        shownReserve = ammo;
        string c = NumberText.Of(bulletsLeft);
        string r = NumberText.Of(ammo);
        if (combined != null) combined.Value = c + " / " + r;
        if (clip != null) clip.Value = c;
        if (reserve != null) reserve.Value = r;
    }

    /// <summary>Makes the next <see cref="Show"/> write, whatever it shows (another weapon wrote last).</summary>
    public void Invalidate() => shownClip = int.MinValue;
}
