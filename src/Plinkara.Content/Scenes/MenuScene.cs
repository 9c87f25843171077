using System.Numerics;
using Plinkara.Engine;
using Plinkara.Engine.UI;
using Plinkara.Game.State;

namespace Plinkara.Content.Scenes;

/// <summary>Build index 1: the title and a play button that enters the first easy level.</summary>
public static class MenuScene
{
    public static void Build(Runtime rt)
    {
        var canvas = SceneUi.Canvas(rt, "MenuCanvas").Transform;
        var back = SceneUi.FullScreen("Background", canvas);
        back.AddComponent<Image>().Color = SceneUi.PanelSolid;
        SceneUi.Label("Title", canvas, SceneUi.Centre, new Vector2(800f, 120f), new Vector2(0f, -120f), "PLINKARA", 96f, TextAnchor.MiddleCenter, SceneUi.Accent, bold: true);
        SceneUi.Button("Play", canvas, SceneUi.Centre, new Vector2(280f, 80f), new Vector2(0f, 60f), "PLAY", () =>
        {
            GameModes.Select(GameModes.Easy, 1);
            rt.Scenes.LoadSceneAsync(GameScenes.GamePlay);
        }, SceneUi.Accent, SceneUi.PanelSolid, 34f);
    }
}
