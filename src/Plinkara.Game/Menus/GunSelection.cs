using System.Globalization;
using Plinkara.Engine;
using Plinkara.Engine.UI;
using Plinkara.Game.State;
using EngineAnimation = Plinkara.Engine.Animation.Animation;

namespace Plinkara.Game.Menus;

/// <summary>
/// The gun shop: one gun model in view out of <see cref="weapons"/> (shop order), stepped through
/// right and left with wrap-around; its name, price and four stat bars; the coin balance; a buy
/// button for a gun not owned and a play button for one owned. The gun in view is always the
/// selected gun: every step stores its index under "selectedGun", which arms it in the mission.
/// Each gun model has a "GF" clip (forwards it comes into view, backwards it leaves), a
/// <see cref="GunProperties"/>, a name shown to the player and a tag copied to the game state.
/// </summary>
public sealed class GunSelection : Component
{
    public const string GunClip = "GF";

    public List<GameObject> weapons = new();
    public List<int> gunPrices = new();
    public GameObject? playButton;
    public GameObject? buyButton;
    public Text? buyButtonText;
    public Text? totalCashText;
    public int weaponCounter;
    /// <summary>Index of the gun in view.</summary>
    public int counter;
    /// <summary>The gun model animation driven last.</summary>
    public EngineAnimation? anim;
    public Image? AccuracyBar;
    public Image? ClipSizeBar;
    public Image? DamageBar;
    public Image? RangeBar;
    public Text? gunName;

    private static readonly GunProperties defaults = new();
    // The model last brought into view; only it has anything to take out again.
    private int inView = -1;
    private int priceShown = int.MinValue, coinsShown = int.MinValue;

    public override void Start()
    {
        weaponCounter = weapons.Count;
        counter = StoredSelection();
        ApplyButtonRule();
        ChangeProperties();
    }

    public override void Update()
    {
        if (counter < 0 || counter >= weapons.Count) return;
        // Each text is made and written only when its value changes, so a steady frame allocates nothing.
        int price = counter < gunPrices.Count ? gunPrices[counter] : -1;
        if (price != priceShown || buyButtonText?.Value.Length == 0)
        {
            priceShown = price;
            SetText(buyButtonText, price >= 0 ? NumberText.Of(price) : "");
        }
        int coins = Runtime.Preferences.GetInt(Constants.totalCoins);
        if (coins != coinsShown || totalCashText?.Value.Length == 0)
        {
            coinsShown = coins;
            SetText(totalCashText, NumberText.Of(coins));
        }
        SetText(gunName, weapons[counter]?.Name ?? "");
    }

    private static void SetText(Text? text, string value)
    {
        if (text != null && !ReferenceEquals(text.Value, value) && text.Value != value) text.Value = value;
    }

    /// <summary>The stored selection, or gun 0 when the store holds a number outside the list
    /// (the store keeps it until the player steps).</summary>
    private int StoredSelection()
    {
        int stored = Runtime.Preferences.GetInt(Constants.selectedGun);
        return stored >= 0 && stored < weapons.Count ? stored : 0;
    }

    /// <summary>Called each time the gun panel opens: the gun in view leaves and the selected gun
    /// comes in. Back from a mission to change guns, the gun carried there is selected first.</summary>
    public void ResetWeapon()
    {
        if (Constants.gunSelectionPressed)
        {
            for (int i = 0; i < weapons.Count; i++)
            {
                var name = weapons[i]?.Name;
                Runtime.Log.Info(i.ToString(CultureInfo.InvariantCulture) + " : " + Constants.gunName + " : " + name);
                if (name != null && name == Constants.gunName)
                {
                    Runtime.Preferences.SetInt(Constants.selectedGun, i);
                    break;
                }
            }
        }
        PlayBackwards(counter);
        counter = StoredSelection();
        if (counter < weapons.Count) Constants.gunName = weapons[counter]?.Tag;
        PlayForwards(counter);
        ApplyButtonRule();
        ChangeProperties();
    }

    public void RightPressed()
    {
        if (weapons.Count == 0) return;
        PlayBackwards(counter);
        counter++;
        if (counter >= weapons.Count) counter = 0;
        Runtime.Preferences.SetInt(Constants.selectedGun, counter);
        PlayForwards(counter);
        Constants.gunName = weapons[counter]?.Tag;
        Runtime.Log.Info(Constants.gunName ?? "");
        ApplyButtonRule();
        ChangeProperties();
    }

    public void LeftPressed()
    {
        if (weapons.Count == 0) return;
        PlayBackwards(counter);
        counter--;
        if (counter < 0) counter = weapons.Count - 1;
        Runtime.Preferences.SetInt(Constants.selectedGun, counter);
        PlayForwards(counter);
        Constants.gunName = weapons[counter]?.Tag;
        ApplyButtonRule();
        ChangeProperties();
    }

    /// <summary>Buys the gun in view when the balance covers its price. An owned gun is not bought
    /// again, so nobody pays twice.</summary>
    public void Buy()
    {
        if (counter < 0 || counter >= gunPrices.Count || IsOwned(counter)) return;
        var prefs = Runtime.Preferences;
        int price = gunPrices[counter];
        int coins = prefs.GetInt(Constants.totalCoins);
        if (coins < price) return;
        var key = PreferancesSetting.GunKey(counter);
        Runtime.Log.Info(Constants.selectedGun + "    :    " + key);
        prefs.SetInt(key, 1);
        prefs.SetInt(Constants.totalCoins, coins - price);
        playButton?.SetActive(true);
        buyButton?.SetActive(false);
    }

    /// <summary>The scene "Forest", at once. No control is bound to it: the build has no scene of that name.</summary>
    public void ForestGP() => Runtime.Scenes.LoadScene("Forest");

    /// <summary>Fills the four bars from the gun in view; a gun without properties shows them half full.</summary>
    public void ChangeProperties()
    {
        if (counter < 0 || counter >= weapons.Count) return;
        var p = weapons[counter]?.GetComponent<GunProperties>() ?? defaults;
        if (AccuracyBar != null) AccuracyBar.FillAmount = p.AccuracyPower;
        if (DamageBar != null) DamageBar.FillAmount = p.DamagePower;
        if (RangeBar != null) RangeBar.FillAmount = p.Range;
        if (ClipSizeBar != null) ClipSizeBar.FillAmount = p.ClipSize;
    }

    public bool IsOwned(int index) => Runtime.Preferences.GetInt(PreferancesSetting.GunKey(index)) == 1;

    private void ApplyButtonRule()
    {
        bool owned = counter >= 0 && counter < weapons.Count && IsOwned(counter);
        playButton?.SetActive(owned);
        buyButton?.SetActive(!owned);
    }

    private void PlayForwards(int index)
    {
        var a = GunAnimation(index);
        var state = a?[GunClip];
        if (state == null) return;
        anim = a;
        state.Speed = 1f;
        a!.Play(GunClip);
        inView = index;
    }

    private void PlayBackwards(int index)
    {
        if (index != inView) return;
        inView = -1;
        var a = GunAnimation(index);
        var state = a?[GunClip];
        if (state == null) return;
        anim = a;
        state.Time = state.Length;
        state.Speed = -1f;
        a!.Play(GunClip);
    }

    private EngineAnimation? GunAnimation(int index) =>
        index >= 0 && index < weapons.Count ? weapons[index]?.GetComponent<EngineAnimation>() : null;
}
