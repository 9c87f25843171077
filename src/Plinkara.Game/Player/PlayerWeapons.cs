using System.Collections;
using Plinkara.Engine;
using Plinkara.Engine.Audio;
using Plinkara.Engine.UI;
using Plinkara.Game.State;

namespace Plinkara.Game.Player;

/// <summary>
/// The player's weapons: the fallback weapon at index 0 of <see cref="weaponOrder"/> and one weapon
/// per shop gun after it. At start-up it arms the gun stored under "selectedGun" when the player may
/// hold it, else the fallback; during play it switches between the weapons the player may hold.
/// </summary>
[ExecutionOrder(ExecutionOrders.PlayerWeapons)]
public sealed class PlayerWeapons : Component
{
    public GameObject[] weaponOrder = Array.Empty<GameObject>();
    /// <summary>Index in <see cref="weaponOrder"/> of the armed weapon; −1 before the first selection.</summary>
    public int currentWeapon = -1;
    public int totalWeapons;
    /// <summary>Seconds to lower one weapon, and as long again to raise the next.</summary>
    public float switchTime = 0.2f;
    public bool switching;
    /// <summary>The grenade slot; this game gives the player none.</summary>
    public int grenadeWeapon = -1;
    public AudioSource? audioSource;
    public InputControl? InputComponent;
    public FPSPlayer? FPSPlayerComponent;

    /// <summary>The HUD's ammunition texts, written by whichever weapon is armed: "clip / reserve",
    /// the clip alone and the reserve alone. Any may be missing.</summary>
    public Text? ammoText;
    public Text? clipText;
    public Text? reserveText;

    /// <summary>Set once the mode's reserve has been handed out this mission; a weapon armed later
    /// keeps the reserve carried over to it.</summary>
    public bool reserveRefreshed;

    internal readonly AmmoDisplay display = new();

    /// <summary>The armed weapon, or null while none is.</summary>
    public WeaponBehavior? CurrentWeapon { get; private set; }

    public override void Awake()
    {
        FPSPlayerComponent ??= GetComponentInParent<FPSPlayer>();
        InputComponent ??= FPSPlayerComponent?.GetComponent<InputControl>();
        for (int i = 0; i < weaponOrder.Length; i++)
        {
            var go = weaponOrder[i];
            if (go == null) continue;
            var weapon = go.GetComponent<WeaponBehavior>();
            if (weapon != null) weapon.weaponNumber = i;
            // Only the armed weapon is ever active.
            go.SetActive(false);
        }
        if (audioSource == null)
        {
            audioSource = GameObject.AddComponent<AudioSource>();
            audioSource.PlayOnAwake = false;
        }
        totalWeapons = weaponOrder.Length;
    }

    public override void Start()
    {
        if (weaponOrder.Length == 0) return;
        int n = Runtime.Preferences.GetInt(Constants.selectedGun);
        int slot = n + 1;
        if (slot < 0 || slot >= weaponOrder.Length)
        {
            // One weapon per shop gun must follow the fallback; arm the fallback rather than nothing.
            Runtime.Log.Error($"stored gun {n} has no weapon slot (the player has {weaponOrder.Length} weapons); arming the fallback weapon");
            slot = 0;
        }
        else if (!(WeaponAt(slot)?.haveWeapon ?? false)) slot = 0;
        StartRoutine(SelectWeapon(slot, false, false));
    }

    public override void Update()
    {
        var input = InputComponent;
        if (input == null || switching || Time.DeltaTime <= 0f || weaponOrder.Length == 0) return;
        if (FPSPlayerComponent != null && (FPSPlayerComponent.dead || FPSPlayerComponent.restarting)) return;
        if (CurrentWeapon != null && CurrentWeapon.Busy) return;

        int wanted = -1;
        if (input.selectNextPress || input.mouseWheel > 0f) wanted = NextHeld(+1);
        else if (input.selectPrevPress || input.mouseWheel < 0f) wanted = NextHeld(-1);
        else
        {
            int key = input.selectWeap1Press ? 0 : input.selectWeap2Press ? 1 : input.selectWeap3Press ? 2
                : input.selectWeap4Press ? 3 : input.selectWeap5Press ? 4 : input.selectWeap6Press ? 5
                : input.selectWeap7Press ? 6 : input.selectWeap8Press ? 7 : input.selectWeap9Press ? 8
                : input.selectWeap0Press ? 9 : -1;
            if (key >= 0) wanted = HeldByRank(key);
        }
        if (wanted >= 0 && wanted != currentWeapon) StartRoutine(SelectWeapon(wanted, false, false));
    }

    /// <summary>
    /// Arms the weapon at <paramref name="index"/>: the armed one is lowered and put away, the new one
    /// raised. The first selection is immediate. The off-hand flags belong to grenade throws, which
    /// this game does not have.
    /// </summary>
    public IEnumerator SelectWeapon(int index, bool isOffhandThrow, bool endOffhandThrow)
    {
        _ = isOffhandThrow;
        _ = endOffhandThrow;
        if (index < 0 || index >= weaponOrder.Length || weaponOrder[index] == null) yield break;
        var previous = CurrentWeapon;
        var next = WeaponAt(index);
        bool swap = previous != null && previous != next;
        if (swap)
        {
            switching = true;
            previous!.lowering = true;
            yield return Wait.Seconds(switchTime);
            previous.lowering = false;
            previous.GameObject.SetActive(false);
            // The mode's bullet supply belongs to the player, not to one gun: it moves with the switch.
            if (next != null) next.ammo = previous.ammo;
        }

        currentWeapon = index;
        CurrentWeapon = next;
        display.Invalidate();
        if (next != null && swap) next.raising = true;
        weaponOrder[index].SetActive(true);
        if (next != null && swap)
        {
            yield return Wait.Seconds(switchTime);
            next.raising = false;
        }
        switching = false;
    }

    public WeaponBehavior? WeaponAt(int index) =>
        index >= 0 && index < weaponOrder.Length ? weaponOrder[index]?.GetComponent<WeaponBehavior>() : null;

    // The next weapon the player may hold, in either direction, wrapping round.
    private int NextHeld(int step)
    {
        int count = weaponOrder.Length;
        for (int k = 1; k <= count; k++)
        {
            int i = ((currentWeapon + step * k) % count + count) % count;
            if (WeaponAt(i)?.haveWeapon ?? false) return i;
        }
        return -1;
    }

    // The weapon behind the rank-th number key among those the player may hold.
    private int HeldByRank(int rank)
    {
        for (int i = 0; i < weaponOrder.Length; i++)
        {
            if (!(WeaponAt(i)?.haveWeapon ?? false)) continue;
            if (rank-- == 0) return i;
        }
        return -1;
    }
}
