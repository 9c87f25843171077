/*
 * Exercises the gun shop in the menu: browsing, buying, stat bars and the scaling of the gun
 * models. The Shop helper seeds coins, selection and owned guns, then clicks through to the shop,
 * so tests start with a settled view. The counter is the index into the catalogue, the weapons and
 * the prices, which is why their order must agree. Results are read from both the screen and the
 * preferences, as each step or purchase has to update the two together.
 */
using Plinkara.Content.Guns;
using Plinkara.Engine;
using Plinkara.Engine.UI;
using Plinkara.Game.Menus;
using Plinkara.Game.State;

namespace Plinkara.Game.Tests.Menus;

public class ShopTests
{
    /// <summary>
    /// Seeds the preferences before the scene loads. PreferancesSetting.Apply runs first so that
    /// the test's own values, written after it, are the ones that hold.
    /// </summary>
    private static MenuFixture Shop(int coins = 0, int selected = 0, params int[] owned)
    {
        var menu = MenuFixture.Load(prefs =>
        {
            PreferancesSetting.Apply(prefs);
            prefs.SetInt(Constants.totalCoins, coins);
            prefs.SetInt(Constants.selectedGun, selected);
            foreach (var g in owned) prefs.SetInt("Gun" + g, 1);
        });
        menu.Click("PlayMainMenu");
        menu.Click("PlayModeSelction");
        menu.Click("nextButton");
        return menu;
    }

    [Fact]
    public void Shop_FollowsTheCatalogue()
    {
        var menu = Shop();
        var shop = menu.Shop;
        Assert.Equal(GunCatalogue.ShopCount, shop.weapons.Count);
        for (int i = 0; i < GunCatalogue.ShopCount; i++)
        {
            // Names and prices are compared index by index, because the shop uses one counter for
            // both lists.
            Assert.Equal(GunCatalogue.Shop[i].Name, shop.weapons[i].Name);
            Assert.Equal(GunCatalogue.Shop[i].Price, shop.gunPrices[i]);
        }
    }

    [Fact]
    public void Stepping_WrapsBothWaysAndStoresEachStep()
    {
        var menu = Shop();
        int last = GunCatalogue.ShopCount - 1;
        // A step left from gun 0 wraps to the last gun, and the step right after it wraps back to
        // 0.
        menu.Click("LeftPressed");
        Assert.Equal(last, menu.Shop.counter);
        Assert.Equal(last, menu.Prefs.GetInt(Constants.selectedGun));
        // The catalogue's Tag goes into Constants.gunName, while the shop's own gunName text shows
        // its Name.
        Assert.Equal(GunCatalogue.Shop[last].Tag, Constants.gunName);
        menu.Click("RightPressed");
        Assert.Equal(0, menu.Prefs.GetInt(Constants.selectedGun));
        menu.Click("RightPressed");
        Assert.Equal(1, menu.Shop.counter);
        Assert.Equal(GunCatalogue.Shop[1].Name, menu.Shop.gunName!.Value);
        // Gun 1 is not owned, so its price and the buy button take the place of the play button.
        Assert.Equal("150", menu.Shop.buyButtonText!.Value);
        Assert.True(menu.Showing("buyButton"));
        Assert.False(menu.Showing("playButton"));
        var stats = GunCatalogue.Shop[1].Stats;
        Assert.Equal(stats.DamagePower, menu.Shop.DamageBar!.FillAmount, 4);
        Assert.Equal(stats.Range, menu.Shop.RangeBar!.FillAmount, 4);
    }

    /// <summary>
    /// The price is 150. A balance of exactly 150 is enough and leaves 0, 149 buys nothing and
    /// stays whole, and 400 leaves 250.
    /// </summary>
    [Theory]
    [InlineData(150, true, 0)]
    [InlineData(149, false, 149)]
    [InlineData(400, true, 250)]
    public void Buy_SpendsThePriceWhenTheBalanceCoversIt(int coins, bool bought, int left)
    {
        var menu = Shop(coins, selected: 1);
        menu.Click("buyButton");
        Assert.Equal(bought, menu.Prefs.GetInt(Constants.Gun1) == 1);
        Assert.Equal(left, menu.Prefs.GetInt(Constants.totalCoins));
        Assert.Equal(bought, menu.Showing("playButton"));
        Assert.Equal(!bought, menu.Showing("buyButton"));
    }

    [Fact]
    public void Buy_OnAnOwnedGun_ChargesNothing()
    {
        var menu = Shop(1000, 1, 1);
        // Called directly because the buy button is hidden for an owned gun, so a click could not
        // reach the method.
        menu.Shop.Buy();
        Assert.Equal(1000, menu.Prefs.GetInt(Constants.totalCoins));
    }

    [Fact]
    public void StoredSelectionOutsideTheList_ShowsGunZeroAndKeepsTheKeyUntilAStep()
    {
        // Index 99 is past the end of the list. The shop falls back to gun 0 for display but
        // leaves the stored 99 alone; the next step counts from 0 and writes 1.
        var menu = Shop(selected: 99);
        Assert.Equal(0, menu.Shop.counter);
        Assert.Equal("Pistol", menu.Shop.gunName!.Value);
        Assert.Equal(99, menu.Prefs.GetInt(Constants.selectedGun));
        menu.Click("RightPressed");
        Assert.Equal(1, menu.Prefs.GetInt(Constants.selectedGun));
    }

    [Fact]
    public void GunWithoutProperties_ShowsHalfBars()
    {
        var menu = Shop();
        var shop = menu.Shop;
        var bare = new GameObject(menu.Runtime, "Bare");
        // Replaces the gun in view with one that has no stats component, so each bar has to take
        // the fallback of one half.
        shop.weapons[0] = bare;
        shop.ChangeProperties();
        foreach (var bar in new[] { shop.DamageBar, shop.AccuracyBar, shop.ClipSizeBar, shop.RangeBar })
            Assert.Equal(0.5f, bar!.FillAmount);
    }

    [Fact]
    public void GunInView_ComesInAndTheOneLeavingGoesOut()
    {
        var menu = Shop();
        var first = menu.Object("Pistol").Transform;
        var second = menu.Object("Revolver").Transform;
        // A gun is in view at full scale and out of view near zero. The margins allow for a scale
        // that has not quite reached its end value.
        Assert.True(first.LocalScale.X > 0.99f);
        menu.Click("RightPressed");
        Assert.True(second.LocalScale.X > 0.99f);
        Assert.True(first.LocalScale.X < 0.01f);
    }

    [Fact]
    public void BackFromAMission_BringsOnlyTheCarriedGunIntoView()
    {
        var menu = MenuFixture.Load(
            prefs =>
            {
                PreferancesSetting.Apply(prefs);
                // Stored gun 2 is the one that could flash up before the carried Sniper takes
                // over.
                prefs.SetInt(Constants.selectedGun, 2);
            },
            () =>
            {
                Constants.gunSelectionPressed = true;
                Constants.gunName = "Sniper";
            },
            settle: false);
        // The scene was loaded without settling so that its opening frames can be watched one by
        // one; a settled scene would already have hidden a wrong gun that showed briefly.
        for (int frame = 0; frame < 30; frame++)
        {
            menu.Host.Step();
            foreach (var gun in menu.Shop.weapons)
                if (gun.Name != "Sniper") Assert.True(gun.Transform.LocalScale.X < 0.01f, gun.Name);
        }
        Assert.True(menu.Object("Sniper").Transform.LocalScale.X > 0.99f);
    }

    [Fact]
    public void SteadyShopFrames_RewriteNoText()
    {
        var menu = Shop(25_000, 3);
        var texts = new[] { menu.Shop.buyButtonText!, menu.Shop.totalCashText!, menu.Shop.gunName! };
        var before = new string[texts.Length];
        for (int i = 0; i < texts.Length; i++) before[i] = texts[i].Value;
        menu.Host.Step(10);
        // Compares references and not contents, so writing an equal but newly built string during
        // a frame fails the test.
        for (int i = 0; i < texts.Length; i++) Assert.Same(before[i], texts[i].Value);
        Assert.Equal("25000", menu.Shop.totalCashText!.Value);
    }
}
