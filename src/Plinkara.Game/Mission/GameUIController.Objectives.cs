/*
 * Fills the briefing's objective rows and keeps the HUD's target counters current, both from the
 * counts held in Constants. LevelHandler.Start must write the required counts before it calls
 * SetObjectives, which reads them once to choose between per-kind rows and the total with the
 * level's own text. From then on Update runs ShowCounters every frame, and one CounterText per HUD
 * text remembers the last numbers so that unchanged texts are not rebuilt.
 */
using System.Globalization;
using Plinkara.Engine.UI;
using Plinkara.Game.State;

namespace Plinkara.Game.Mission;

/// <summary>The objective dialogue and the HUD's live counters.</summary>
public sealed partial class GameUIController
{
    /// <summary>Fills the objective dialogue; called by the level's settings once they are written.</summary>
    public void SetObjectives(float timeOfLevel)
    {
        SetText(objectiveDialogueBalloonsShotText, TwoDigits(Constants.requiredBalloonShots));
        SetText(objectiveDialogueBallsShotText, TwoDigits(Constants.requiredBallsShots));
        SetText(objectiveDialogueBottlesShotText, TwoDigits(Constants.requiredBottleShots));
        SetText(objectiveDialogueFruitShotText, TwoDigits(Constants.requiredfruitShots));
        SetText(objectiveDialoguePlatesShotText, TwoDigits(Constants.requiredplatesShots));

        // One required kind is enough for the per-kind layout; kinds that need nothing then keep
        // their dialogue row, reading ": 00".
        if (HasObjectObjectives)
        {
            SetRowActive(totalTargetText, false);
        }
        else
        {
            SetRowActive(objectiveDialogueBalloonsShotText, false);
            SetRowActive(objectiveDialogueBottlesShotText, false);
            SetRowActive(objectiveDialogueFruitShotText, false);
            SetRowActive(objectiveDialoguePlatesShotText, false);
            SetRowActive(objectiveDialogueBallsShotText, false);
            SetRowActive(totalTargetText, true);
            var level = ActiveLevel();
            // An empty text replaces whatever the label held when there is no level or it has no
            // objective text.
            SetText(ObjectiveDialogueNoTargetText, level?.levelObjective ?? "");
        }

        // The cast drops fractions of a second: 170.9 becomes 170, shown as "02:50". Minutes do
        // not roll over into hours, so 3600 gives "60:00".
        int t = (int)timeOfLevel;
        SetText(inGameObjectiveDialogueTimerText, string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", t / 60, t % 60));
    }

    /// <summary>The HUD's counters: rows without an objective hide, the others show "count / required".</summary>
    private void ShowCounters()
    {
        // These checks only hide rows and nothing here shows them again. HudRowStack skips
        // inactive rows, so the remaining ones close up.
        if (Constants.requiredBalloonShots == 0) SetRowActive(inGameObjectiveDialogueBalloonCounterText, false);
        if (Constants.requiredBottleShots == 0) SetRowActive(inGameObjectiveDialogueBottleCounterText, false);
        if (Constants.requiredfruitShots == 0) SetRowActive(inGameObjectiveDialogueFruitCounterText, false);
        if (Constants.requiredplatesShots == 0) SetRowActive(inGameObjectiveDialoguePlatesCounterText, false);
        if (Constants.requiredBallsShots == 0) SetRowActive(inGameObjectiveDialogueBallsCounterText, false);

        // With 3 of 10 broken this reads " 3 / 10"; hidden rows are updated as well.
        fruitShown.Show(inGameObjectiveDialogueFruitCounterText, Constants.FruitShotsCounter, Constants.requiredfruitShots, " ", " / ");
        balloonShown.Show(inGameObjectiveDialogueBalloonCounterText, Constants.BalloonShotsCounter, Constants.requiredBalloonShots, " ", " / ");
        plateShown.Show(inGameObjectiveDialoguePlatesCounterText, Constants.PlatesShotsCounter, Constants.requiredplatesShots, " ", " / ");
        bottleShown.Show(inGameObjectiveDialogueBottleCounterText, Constants.BottleShotsCounter, Constants.requiredBottleShots, " ", " / ");
        ballShown.Show(inGameObjectiveDialogueBallsCounterText, Constants.BallsShotsCounter, Constants.requiredBallsShots, " ", " / ");
        totalShown.Show(totalTargetText, Constants.enemyCounter, Constants.totalEnemies, "", "/");
    }

    private static bool HasObjectObjectives =>
        Constants.requiredfruitShots != 0 || Constants.requiredplatesShots != 0 || Constants.requiredBallsShots != 0
        || Constants.requiredBottleShots != 0 || Constants.requiredBalloonShots != 0;

    private LevelHandler? ActiveLevel()
    {
        // Gives null if any link of the chain is missing, which SetObjectives turns into an empty
        // text.
        return GameController.instance?.SelectedLevel()?.GetComponent<LevelHandler>();
    }

    /// <summary>": " and the count as at least two digits (5 → ": 05").</summary>
    private static string TwoDigits(int count) =>
        ": " + (count / 10).ToString(CultureInfo.InvariantCulture) + (count % 10).ToString(CultureInfo.InvariantCulture);

    /// <summary>A row is the text's parent, holding the text and its icon.</summary>
    private static void SetRowActive(Text? text, bool active)
    {
        var row = text?.Transform.Parent?.GameObject;
        // Acting only on a real change lets ShowCounters call this each frame without switching
        // the row again.
        if (row != null && row.ActiveSelf != active) row.SetActive(active);
    }

    /// <summary>A HUD counter's last shown numbers.</summary>
    private sealed class CounterText
    {
        /// <summary>
        /// Start values that real counts do not reach, so even a first "0 / 0" is written.
        /// </summary>
        private int count = int.MinValue, required = int.MinValue;

        public void Show(Text? text, int c, int r, string lead, string separator)
        {
            // A missing text returns before the numbers are stored, so a text assigned later is
            // still filled on the next call.
            if (text == null || (c == count && r == required)) return;
            count = c;
            required = r;
            text.Value = lead + c.ToString(CultureInfo.InvariantCulture) + separator + r.ToString(CultureInfo.InvariantCulture);
        }
    }
}
