using System.Numerics;
using Plinkara.Engine;
using Plinkara.Engine.UI;
using Plinkara.Game.Services;

namespace Plinkara.Content.Scenes;

/// <summary>Build index 0: the services start here, then the ad manager hands over to the menu.</summary>
public static class LoadingScene
{
    public static void Build(Runtime rt)
    {
        var template = rt.Templates.Get("Adsmanager");
        if (template != null) rt.Instantiate(template);

        // The menu and the gameplay scene read the ad switch, so each arrival there fetches it anew.
        var remoteConfig = new GameObject(rt, "RemoteConfigManager").AddComponent<RemoteConfigManager>();
        remoteConfig.fetchData_SceneNames.Add(GameScenes.Menu);
        remoteConfig.fetchData_SceneNames.Add(GameScenes.GamePlay);

        var canvas = SceneUi.Canvas(rt, "LoadingCanvas").Transform;
        var back = SceneUi.FullScreen("Background", canvas);
        back.AddComponent<Image>().Color = SceneUi.PanelSolid;
        SceneUi.Label("Title", canvas, SceneUi.Centre, new Vector2(800f, 120f), new Vector2(0f, -60f), "PLINKARA", 96f, TextAnchor.MiddleCenter, SceneUi.Accent, bold: true);
        SceneUi.Label("Status", canvas, SceneUi.Centre, new Vector2(600f, 50f), new Vector2(0f, 60f), "Loading...", 30f, TextAnchor.MiddleCenter, SceneUi.Muted);
    }
}
