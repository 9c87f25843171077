/*
 * Builds the level selection panel of the menu: two pages of ten level buttons in the same place,
 * with only the first one active at the start. BuildLevelPanel creates the panel and its
 * LevelSelection component, then calls LevelButton once per level, and each call adds one button
 * and one highlight to that component's lists. Clicks on levels and page arrows go to
 * LevelSelection, while the back and next buttons go to the MenuUIManager passed in. Positions
 * grow to the right and downwards.
 */
using System.Numerics;
using Plinkara.Content.Audio;
using Plinkara.Engine;
using Plinkara.Engine.Audio;
using Plinkara.Engine.Rendering;
using Plinkara.Engine.UI;
using Plinkara.Game.Menus;
using static Plinkara.Content.Scenes.SceneUi;

namespace Plinkara.Content.Scenes;

public static partial class MenuScene
{
    /// <summary>
    /// Also sets the grid: ten buttons in columns of a fixed five give two rows. The page captions
    /// "LEVELS 1 - 10" and "LEVELS 11 - 20" are literals and do not follow this value.
    /// </summary>
    public const int LevelsPerPage = 10;
    /// <summary>
    /// Only two pages exist and all levels above ten go to the second, so a level 21 would land on
    /// top of level 11. Raising this needs another page as well.
    /// </summary>
    public const int LevelCount = 20;

    private static LevelSelection BuildLevelPanel(MenuUIManager menu, Transform canvas, SoundKit sounds)
    {
        var panel = SlidingPanel("levelSelectionBg", canvas);
        var p = panel.Transform;
        var shade = FullScreen("Shade", p).AddComponent<Image>();
        shade.Color = Color.FromHex("#101820", 0.45f);
        shade.RaycastTarget = false;
        var levels = panel.AddComponent<LevelSelection>();
        var aud = panel.AddComponent<AudioSource>();
        // Keeps the source silent when the panel wakes.
        aud.PlayOnAwake = false;
        aud.Channel = AudioChannel.Ui;
        levels.buttonSound = sounds.UiClick;
        Header(p, "SELECT LEVEL", menu.BackLevelSelection, "BackLevelSelection");
        var modeName = Label("modeName", p, TopCentre, new Vector2(600f, 30f), new Vector2(0f, 86f), "", 22f, TextAnchor.MiddleCenter, Accent, bold: true);
        panel.AddComponent<ModeCaption>().caption = modeName;

        var first = Node("first10Levels", p, Centre, new Vector2(1000f, 430f), new Vector2(0f, 20f));
        var second = Node("second10Levels", p, Centre, new Vector2(1000f, 430f), new Vector2(0f, 20f));
        levels.first10Levels = first;
        levels.second10Levels = second;
        for (int n = 1; n <= LevelCount; n++)
        {
            var page = n <= LevelsPerPage ? first.Transform : second.Transform;
            // Index within the page, then five to a row. Level 1 gives k 0 and position (-380,
            // -120); level 10 gives k 9, row 1, column 4 and (380, 70); level 11 starts again at k
            // 0 on the second page.
            int k = (n - 1) % LevelsPerPage, row = k / 5, column = k % 5;
            LevelButton(levels, page, n, new Vector2((column - 2) * 190f, row * 190f - 120f));
        }
        var toSecond = MenuButton("nextLevels", first.Transform, MiddleRight, new Vector2(64f, 120f), new Vector2(56f, -20f), ">", levels.nextLevels, PanelColor, fontSize: 40f);
        // The centred pivot makes the 56 offset count to the button's middle, so the 64 wide arrow
        // stands 24 clear of the page's right edge. As a child of the page it is hidden together
        // with it.
        toSecond.GameObject.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
        var toFirst = MenuButton("nprevLevels", second.Transform, MiddleLeft, new Vector2(64f, 120f), new Vector2(-56f, -20f), "<", levels.nprevLevels, PanelColor, fontSize: 40f);
        toFirst.GameObject.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
        Label("Page", first.Transform, BottomCentre, new Vector2(300f, 30f), new Vector2(0f, 10f), "LEVELS 1 - 10", 18f, TextAnchor.MiddleCenter, Muted);
        Label("Page", second.Transform, BottomCentre, new Vector2(300f, 30f), new Vector2(0f, 10f), "LEVELS 11 - 20", 18f, TextAnchor.MiddleCenter, Muted);
        // Both pages cover the same rectangle, so one has to start hidden.
        second.SetActive(false);

        levels.nextButton = MenuButton("nextButton", p, BottomRight, new Vector2(260f, 72f), new Vector2(-40f, -36f), "NEXT", menu.PlayLevelSelection, Accent, PanelSolid, 32f, autoFocus: true).GameObject;
        return levels;
    }

    /// <summary>Level <paramref name="n"/>'s button: "Stars" first, then the number, the highlight
    /// (the level list's hover entry) and the "Lock" over all of it.</summary>
    private static void LevelButton(LevelSelection levels, Transform page, int n, Vector2 position)
    {
        var go = Node("Level" + NumberText.Of(n), page, Centre, new Vector2(160f, 160f), position);
        Rounded(go, ButtonFace);
        var button = go.AddComponent<Button>();
        button.HighlightedColor = new Color(1.25f, 1.25f, 1.25f);
        button.PressedColor = new Color(0.8f, 0.8f, 0.8f);
        var t = go.Transform;

        var stars = Node("Stars", t, BottomCentre, new Vector2(120f, 34f), new Vector2(0f, -14f));
        for (int i = 0; i < 3; i++)
            Icon("Star", stars.Transform, "star", Centre, 30f, new Vector2((i - 1) * 34f, i == 1 ? -6f : 0f), Accent);

        // At 172 against the button's 160, the highlight shows as a rim 6 wide on each side.
        var highlight = Node("Level" + NumberText.Of(n) + "Hover", t, Centre, new Vector2(172f, 172f), Vector2.Zero);
        var ring = Rounded(highlight, Accent.WithAlpha(0.3f));
        ring.RaycastTarget = false;
        Label("Play", highlight.Transform, BottomCentre, new Vector2(150f, 30f), new Vector2(0f, -14f), "SELECTED", 18f, TextAnchor.MiddleCenter, Accent, bold: true);

        Label("Number", t, Centre, new Vector2(150f, 90f), new Vector2(0f, -14f), NumberText.Of(n), 60f, TextAnchor.MiddleCenter, Color.White, bold: true);

        var lockCover = Node("Lock", t, Centre, new Vector2(160f, 160f), Vector2.Zero);
        Rounded(lockCover, Color.FromHex("#0B1117"));
        Icon("Padlock", lockCover.Transform, "lock", Centre, 56f, new Vector2(0f, -12f), new Color(1f, 1f, 1f, 0.8f));
        // The number is repeated here because the cover is as large as the button and hides the
        // one below it.
        Label("Number", lockCover.Transform, BottomCentre, new Vector2(150f, 30f), new Vector2(0f, -14f), NumberText.Of(n), 20f, TextAnchor.MiddleCenter, Muted, bold: true);

        int level = n;
        button.OnClick.AddListener(() => levels.LevelSelected(level));
        // Both lists grow by one per call, and the caller counts upwards, so the same index in
        // each belongs to the same level. Add to both or neither.
        levels.levels.Add(go);
        levels.hover.Add(highlight);
    }
}
