using Plinkara.Engine;
using Plinkara.Engine.Storage;
using Plinkara.Game.State;

namespace Plinkara.Game.Menus;

/// <summary>
/// Writes the shop's starting values on the first run: gun 0 selected and owned, the other guns not
/// owned, no coins. It starts before the shop and the level list, which read these keys.
/// </summary>
[ExecutionOrder(ExecutionOrders.PreferancesSetting)]
public sealed class PreferancesSetting : Component
{
    /// <summary>Guns in the shop; one "Gun" key each.</summary>
    public const int GunCount = 11;

    public override void Start() => Apply(Runtime.Preferences);

    /// <summary>
    /// Does nothing when "selectedGun" is stored (the game has run before). Otherwise writes each
    /// starting value whose key is absent, so a store that lost only "selectedGun" keeps the guns
    /// bought and the coins earned; a fresh store gets every value.
    /// </summary>
    public static void Apply(IPreferenceStore prefs)
    {
        if (prefs.HasKey(Constants.selectedGun)) return;
        prefs.SetInt(Constants.selectedGun, 0);
        WriteIfAbsent(prefs, GunKey(0), 1);
        for (int i = 1; i < GunCount; i++) WriteIfAbsent(prefs, GunKey(i), 0);
        WriteIfAbsent(prefs, Constants.totalCoins, 0);
    }

    /// <summary>The ownership key of a gun: "Gun" and its index.</summary>
    public static string GunKey(int index) => index switch
    {
        0 => Constants.Gun0,
        1 => Constants.Gun1,
        2 => Constants.Gun2,
        3 => Constants.Gun3,
        4 => Constants.Gun4,
        5 => Constants.Gun5,
        6 => Constants.Gun6,
        7 => Constants.Gun7,
        8 => Constants.Gun8,
        9 => Constants.Gun9,
        10 => Constants.Gun10,
        _ => "Gun" + index.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    private static void WriteIfAbsent(IPreferenceStore prefs, string key, int value)
    {
        if (!prefs.HasKey(key)) prefs.SetInt(key, value);
    }
}
