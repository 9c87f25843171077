using System.Globalization;
using System.Numerics;
using Plinkara.Engine;
using Plinkara.Engine.Rendering;
using Plinkara.Engine.UI;
using Plinkara.Game.State;

namespace Plinkara.Game.Mission;

/// <summary>Score pop-ups: a broken target's coins and its +1 fly to the score and the counter.</summary>
public sealed partial class GameUIController
{
    /// <summary>The log line (followed by the balance) that says a coin balance is on disk.</summary>
    public const string CoinsWrittenLine = "coins written: ";

    // Every pop-up still alive, so the end dialogue can clear them all, not only the last pair.
    private readonly List<GameObject> popUps = new();

    /// <summary>A broken target's coins and, when its kind is an objective, its +1, both flying
    /// from where the target was seen to the score and to the counter.</summary>
    public void InstniateScore(int score, Transform targetPosition, string attackedObject)
    {
        var screenPoint = ScreenPointOf(targetPosition.Position);
        var parent = playerControls?.Transform;
        if (scroreTextPrefab != null)
        {
            sc = MakePopUp(screenPoint, parent, NumberText.Plus(score));

            Text? target = null;
            if (attackedObject == "Ball" && Constants.requiredBallsShots != 0) target = inGameObjectiveDialogueBallsCounterText;
            else if (attackedObject == "Plate" && Constants.requiredplatesShots != 0) target = inGameObjectiveDialoguePlatesCounterText;
            else if (attackedObject == "Balloon" && Constants.requiredBalloonShots != 0) target = inGameObjectiveDialogueBalloonCounterText;
            else if (attackedObject == "Bottle" && Constants.requiredBottleShots != 0) target = inGameObjectiveDialogueBottleCounterText;
            else if (attackedObject == "Fruit" && Constants.requiredfruitShots != 0) target = inGameObjectiveDialogueFruitCounterText;
            if (target != null)
            {
                counter = MakePopUp(screenPoint, parent, "+1");
                dest = target.Transform;
            }
        }

        Constants.coinsEarn += score;
        // Written at once, so no way out of the mission loses them.
        var prefs = Runtime.Preferences;
        // The line comes from the store once the balance is committed: a log that says so is a
        // promise the store keeps, however long a locked or full disk delays it.
        prefs.AnnounceCommits(Constants.totalCoins, CoinsWrittenLine);
        prefs.SetInt(Constants.totalCoins, prefs.GetInt(Constants.totalCoins) + score);
        SetText(scoreText, NumberText.Of(Constants.coinsEarn));
        test = true;

        if (sc != null) Destroy(sc, 2f);
        if (counter != null) Destroy(counter, 2f);
    }

    private GameObject MakePopUp(Vector2 screenPoint, Transform? parent, string text)
    {
        var popUp = Runtime.Instantiate(scroreTextPrefab!, Vector3.Zero, Quaternion.Identity, parent);
        popUps.RemoveAll(static p => !p.IsAlive);
        popUps.Add(popUp);
        popUp.GetComponent<RectTransform>()?.SetScreenPosition(screenPoint);
        var label = popUp.GetComponentInChildren<Text>(true);
        if (label != null) label.Value = text;
        return popUp;
    }

    /// <summary>Removes every score pop-up: frozen under a paused game they would hang over the dialogue.</summary>
    private void ClearPopUps()
    {
        for (int i = 0; i < popUps.Count; i++)
            if (popUps[i].IsAlive) Destroy(popUps[i]);
        popUps.Clear();
        sc = null;
        counter = null;
    }

    private Vector2 ScreenPointOf(Vector3 world)
    {
        var camera = MainCamera();
        if (camera == null) return Runtime.UI.ScreenSize * 0.5f;
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    private Camera? MainCamera() => RenderWorld.Of(Runtime).MainCamera;

    /// <summary>The pop-ups made last ease towards the score and their counter.</summary>
    private void MovePopUps()
    {
        if (!test) return;
        float f = MathF.Min(2f * MathF.Max(Time.DeltaTime, 0f), 1f);
        if (sc != null && sc.IsAlive && scoreText != null) EaseTowards(sc, scoreText.RectTransform, f);
        if (counter != null && counter.IsAlive && dest != null)
        {
            var to = dest.GameObject.GetComponent<RectTransform>();
            if (to != null) EaseTowards(counter, to, f);
        }
    }

    private static void EaseTowards(GameObject popUp, RectTransform target, float fraction)
    {
        var rect = popUp.GetComponent<RectTransform>();
        if (rect == null) return;
        rect.SetScreenPosition(Vector2.Lerp(rect.ScreenPosition, target.ScreenPosition, fraction));
    }
}
