using Plinkara.Engine;
using Plinkara.Game.Services;

namespace Plinkara.Content.Scenes;

/// <summary>The build list and the resource templates the services are made from.</summary>
public static class GameScenes
{
    public const string Loading = "Loading";
    public const string Menu = "Menu";
    public const string GamePlay = "GamePlay";

    /// <summary>Adds the scenes in build order (0 loading, 1 "Menu", 2 "GamePlay") and the
    /// "Adsmanager" and "InAppReviewManager" templates.</summary>
    public static void Register(Runtime rt, AdSettings? ads = null)
    {
        rt.Scenes.Add(Loading, LoadingScene.Build);
        rt.Scenes.Add(Menu, MenuScene.Build);
        rt.Scenes.Add(GamePlay, GamePlayScene.Build);
        rt.Scenes.Add(AdTestScene.Name, AdTestScene.Build);

        rt.Templates.Register("Adsmanager", r => AdsManagerObject.Build(r, ads));
        rt.Templates.Register("InAppReviewManager", r =>
        {
            var go = new GameObject(r, "InAppReviewManager");
            go.AddComponent<InAppReviewManager>().isEnable = true;
            return go;
        });
    }
}
