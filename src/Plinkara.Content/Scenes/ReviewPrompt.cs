using System.Numerics;
using Plinkara.Engine;
using Plinkara.Engine.Rendering;
using Plinkara.Engine.UI;
using Plinkara.Game.Services.Local;
using static Plinkara.Content.Scenes.SceneUi;

namespace Plinkara.Content.Scenes;

/// <summary>The local store's review prompt: a card over everything, with five stars, the question
/// and the two answers. The store hooks up the buttons it finds by name.</summary>
public static class ReviewPrompt
{
    /// <summary>Above the HUD, the menus and their dialogues.</summary>
    public const int SortOrder = 800;

    public static GameObject Build(Runtime rt)
    {
        var root = Canvas(rt, LocalReviewStore.PromptTemplate, SortOrder);
        var canvas = root.Transform;
        // The backdrop takes every click, so nothing under the card reacts while it is up.
        FullScreen("Backdrop", canvas).AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.6f);
        // An accent rim sets the card apart from the dialogue it usually sits over.
        Panel("Rim", canvas, Centre, new Vector2(568f, 338f), Vector2.Zero, Accent).RaycastTarget = false;
        var card = Panel("Card", canvas, Centre, new Vector2(560f, 330f), Vector2.Zero, PanelSolid).Transform;

        for (int i = 0; i < 5; i++)
            Icon("Star" + (i + 1), card, "icon_star", TopCentre, 40f, new Vector2((i - 2) * 50f, 44f), Accent);
        Label("Question", card, TopCentre, new Vector2(500f, 56f), new Vector2(0f, 96f), "Enjoying the game?", 40f, TextAnchor.MiddleCenter, Color.White, bold: true);
        var line = Label("Line", card, TopCentre, new Vector2(480f, 60f), new Vector2(0f, 152f),
            "A rating helps other players find Plinkara. It takes a moment.", 22f, TextAnchor.MiddleCenter, Muted);
        line.Wrap = true;

        var later = Button(LocalReviewStore.LaterButton, card, BottomCentre, new Vector2(200f, 60f), new Vector2(-115f, -28f), "NOT NOW", () => { }, fontSize: 24f);
        // Enter pressed on its way through the end dialogue must not send the player to the store.
        root.AddComponent<FocusScope>().DefaultControl = later;
        Button(LocalReviewStore.RateButton, card, BottomCentre, new Vector2(200f, 60f), new Vector2(115f, -28f), "RATE IT", () => { }, Accent, PanelSolid, 24f);
        return root;
    }
}
