/*
 * Builds the gun shop panel and connects it to a GunSelection component, which keeps the texts,
 * bars and buttons made here and gets the arrow and buy clicks. The play button goes to the
 * LevelSelection passed in, so the level panel has to be built earlier. The guns are 3D objects,
 * not part of the panel: BuildShop lists the children of menu.weaponsParentObject, which must be
 * set and filled before the call.
 */
using System.Numerics;
using Plinkara.Content.Guns;
using Plinkara.Engine;
using Plinkara.Engine.Rendering;
using Plinkara.Engine.UI;
using Plinkara.Game.Menus;
using static Plinkara.Content.Scenes.SceneUi;

namespace Plinkara.Content.Scenes;

public static partial class MenuScene
{
    /// <summary>Where the gun on its stand shows, in reference pixels right of the screen's centre,
    /// and the room it turns in between the arrows.</summary>
    public const float GunStageOffset = 198f, GunStageWidth = 580f;

    private static GameObject BuildShop(MenuUIManager menu, LevelSelection levels, Transform canvas)
    {
        var panel = SlidingPanel("gunSelectionBg", canvas);
        var p = panel.Transform;
        var shop = panel.AddComponent<GunSelection>();
        Header(p, "GUN SHOP", menu.BackRobotSelection, "BackRobotSelection");

        // The balance, top right.
        var cash = Panel("Cash", p, TopRight, new Vector2(230f, 60f), new Vector2(-32f, 18f), PanelColor);
        Icon("Coin", cash.Transform, "icon_coin", MiddleLeft, 40f, new Vector2(14f, 0f));
        shop.totalCashText = Label("totalCashText", cash.Transform, MiddleRight, new Vector2(160f, 50f), new Vector2(-16f, 0f), "0", 32f, TextAnchor.MiddleRight, Accent, bold: true);

        // The gun card on the left: name, stat bars.
        var card = Panel("GunCard", p, MiddleLeft, new Vector2(430f, 420f), new Vector2(40f, 20f), PanelColor, new Vector2(0f, 0.5f));
        var c = card.Transform;
        shop.gunName = Label("gunName", c, TopLeft, new Vector2(390f, 60f), new Vector2(24f, 20f), "", 40f, TextAnchor.MiddleLeft, Color.White, bold: true, pivot: Vector2.Zero);
        Label("Stats", c, TopLeft, new Vector2(390f, 30f), new Vector2(24f, 86f), "STATS", 18f, TextAnchor.MiddleLeft, Muted, bold: true, pivot: Vector2.Zero);
        shop.DamageBar = StatBar(c, "DamageBar", "DAMAGE", 0);
        shop.AccuracyBar = StatBar(c, "AccuracyBar", "ACCURACY", 1);
        shop.ClipSizeBar = StatBar(c, "ClipSizeBar", "CLIP SIZE", 2);
        shop.RangeBar = StatBar(c, "RangeBar", "RANGE", 3);

        // Arrows either side of the gun on its stand. The camera keeps the stand this far right of
        // the centre, and the gun this long, on every screen (MenuCameraFit).
        var stage = Node("gunStage", p, Centre, new Vector2(GunStageWidth, 110f), new Vector2(GunStageOffset, 0f)).Transform;
        // Two arrows of 72 on a stage of 580 leave 436 for the gun to turn in. The stage reaches
        // from 92 left of the screen's centre to 488 right of it.
        MenuButton("LeftPressed", stage, MiddleLeft, new Vector2(72f, 110f), Vector2.Zero, "<", shop.LeftPressed, PanelColor, fontSize: 46f);
        MenuButton("RightPressed", stage, MiddleRight, new Vector2(72f, 110f), Vector2.Zero, ">", shop.RightPressed, PanelColor, fontSize: 46f);

        // Buy (with the price) or play, bottom right.
        var buy = MenuButton("buyButton", p, BottomRight, new Vector2(300f, 76f), new Vector2(-40f, -36f), "", shop.Buy, Accent, PanelSolid, 30f, autoFocus: true);
        // The button's own label is found by name and moved to the left, which frees the right
        // side for the coin and the price.
        var buyLabel = buy.GameObject.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;
        buyLabel.Value = "BUY";
        buyLabel.Alignment = TextAnchor.MiddleLeft;
        buyLabel.RectTransform.Place(MiddleLeft, new Vector2(120f, 60f), new Vector2(24f, 0f), new Vector2(0f, 0.5f));
        Icon("Coin", buy.GameObject.Transform, "icon_coin", MiddleRight, 34f, new Vector2(-130f, 0f));
        shop.buyButtonText = Label("buyButtonText", buy.GameObject.Transform, MiddleRight, new Vector2(120f, 60f), new Vector2(-12f, 0f), "", 30f, TextAnchor.MiddleRight, PanelSolid, bold: true);
        shop.buyButton = buy.GameObject;
        // Same place and size as the buy button, so one has to be off while the other is on;
        // GunSelection holds both objects.
        var play = MenuButton("playButton", p, BottomRight, new Vector2(300f, 76f), new Vector2(-40f, -36f), "PLAY", levels.Play, Success, PanelSolid, 34f, autoFocus: true);
        shop.playButton = play.GameObject;
        Label("Hint", p, BottomCentre, new Vector2(560f, 30f), new Vector2(-60f, -56f), "The gun on show is the one you carry", 18f, TextAnchor.MiddleCenter, Muted);

        var holder = menu.weaponsParentObject!.Transform;
        // Lists direct children only, so a gun's holder counts once and the model under it is left
        // out. BuildTurntable adds the holders in GunCatalogue.Shop order.
        for (int i = 0; i < holder.ChildCount; i++) shop.weapons.Add(holder.GetChild(i).GameObject);
        shop.gunPrices = GunCatalogue.Prices();
        return panel;
    }

    private static Image StatBar(Transform card, string name, string caption, int row)
    {
        // Rows are 66 apart: row 0 has its caption at 130 and its track at 162, and row 3 ends at
        // 328 + 32 + 16 = 376, inside the card's 420.
        float y = 130f + row * 66f;
        Label(name + "Caption", card, TopLeft, new Vector2(380f, 26f), new Vector2(24f, y), caption, 18f, TextAnchor.MiddleLeft, Color.White, bold: true, pivot: Vector2.Zero);
        var track = Panel(name + "Track", card, TopLeft, new Vector2(380f, 16f), new Vector2(24f, y + 32f), Color.FromHex("#26313D"), Vector2.Zero);
        track.Border = 8f;
        track.RaycastTarget = false;
        var fillObject = Node(name, track.Transform, MiddleLeft, new Vector2(380f, 16f), Vector2.Zero, new Vector2(0f, 0.5f));
        var fill = Rounded(fillObject, Accent);
        fill.Border = 8f;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        // Half full until a gun's figure is written to the returned fill. The fill is as wide as
        // the track, so 0.5 shows 190 of 380.
        fill.FillAmount = 0.5f;
        fill.RaycastTarget = false;
        return fill;
    }
}
