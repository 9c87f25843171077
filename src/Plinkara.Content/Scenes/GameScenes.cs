using Plinkara.Engine;
using Plinkara.Game.Services;

namespace Plinkara.Content.Scenes;

/// <summary>The build list and the resource templates the services are made from.</summary>
public static class GameScenes
{
    public const string Loading = "Loading";
    public const string Menu = "Menu";
    public const string GamePlay = "GamePlay";

    private static readonly (string Name, Action<Runtime> Build)[] BuildList =
    [
        (Loading, LoadingScene.Build),
        (Menu, MenuScene.Build),
        (GamePlay, GamePlayScene.Build),
        (AdTestScene.Name, AdTestScene.Build),
    ];

    /// <summary>The names <see cref="Register"/> adds, in build order: a host can check a scene
    /// asked for on its command line before it has a runtime.</summary>
    public static IEnumerable<string> Names
    {
        get { foreach (var (name, _) in BuildList) yield return name; }
    }

    /// <summary>Adds the scenes in build order (0 loading, 1 "Menu", 2 "GamePlay") and the
    /// "Adsmanager", "InAppReviewManager" and "ReviewPrompt" templates. <paramref name="handOverSeconds"/> replaces
    /// the ad manager's wait in the loading scene before the menu (14 s when null); <paramref name="ads"/>
    /// holds the ad settings from the settings file.</summary>
    public static void Register(Runtime rt, float? handOverSeconds = null, AdSettings? ads = null)
    {
        foreach (var (name, build) in BuildList) rt.Scenes.Add(name, build);

        rt.Templates.Register("Adsmanager", r => AdsManagerObject.Build(r, ads, handOverSeconds));
        rt.Templates.Register("InAppReviewManager", r =>
        {
            var go = new GameObject(r, "InAppReviewManager");
            go.AddComponent<InAppReviewManager>().isEnable = true;
            return go;
        });
        rt.Templates.Register(Plinkara.Game.Services.Local.LocalReviewStore.PromptTemplate, ReviewPrompt.Build);
    }
}
