using System.Globalization;
using Plinkara.Engine;
using Plinkara.Engine.UI;
using Plinkara.Game.Services;

namespace Plinkara.Game.Menus;

/// <summary>
/// A loading screen's bar, status and hints. In the loading scene the bar follows the ad manager's
/// scheduled hand-over to the menu, so it fills exactly as long as the wait lasts, and never stands
/// still: while no hand-over is scheduled (no connection yet) the status line keeps moving instead.
/// Elsewhere the scene that loads fills the bar, and the percentage follows it.
/// </summary>
public sealed class LoadingScreen : Component
{
    public Image? progressBar;
    public Text? statusText;
    public Text? percentText;
    public Text? hintText;
    public string[] hints = [];
    /// <summary>Real seconds each hint stays up.</summary>
    public float hintSeconds = 4f;
    /// <summary>True in the loading scene: the bar follows the hand-over to the menu. False: the
    /// bar is filled by the loading scene's owner and this only shows it.</summary>
    public bool followsHandOver = true;

    private static readonly string[] percents = MakePercents();
    private static readonly string[] waiting = ["Starting", "Starting.", "Starting..", "Starting..."];
    private const string Loading = "Loading...";

    private double firstSeen = -1, total;
    private int hintShown = -1, percentShown = -1;

    /// <summary>0 to 1: how much of the hand-over wait has passed.</summary>
    public float Progress { get; private set; }

    public override void Update()
    {
        if (followsHandOver) FollowHandOver();
        else Progress = progressBar != null ? Math.Clamp(progressBar.FillAmount, 0f, 1f) : 0f;
        if (progressBar != null) progressBar.FillAmount = Progress;
        int percent = (int)MathF.Round(Progress * 100f);
        if (percent != percentShown)
        {
            percentShown = percent;
            SetText(percentText, percents[Math.Clamp(percent, 0, 100)]);
        }
        if (hints.Length > 0 && hintSeconds > 0f)
        {
            int hint = (int)(Time.UnscaledTimeAsDouble / hintSeconds) % hints.Length;
            if (hint != hintShown)
            {
                hintShown = hint;
                SetText(hintText, hints[hint]);
            }
        }
    }

    private void FollowHandOver()
    {
        var ads = AdsManager.Instance;
        double? remaining = ads != null && !ads.IsDestroyed ? ads.InvokeRemaining(nameof(AdsManager.LoadNextScene)) : null;
        if (remaining != null)
        {
            if (firstSeen < 0)
            {
                firstSeen = Time.TimeAsDouble;
                total = Time.TimeAsDouble + remaining.Value;
            }
            Progress = total > 0.0 ? (float)Math.Clamp(1.0 - remaining.Value / total, 0.0, 1.0) : 1f;
            SetText(statusText, Loading);
        }
        else
        {
            int dots = (int)(Time.UnscaledTimeAsDouble * 2.0) % waiting.Length;
            SetText(statusText, waiting[dots]);
        }
    }

    private static void SetText(Text? text, string value)
    {
        if (text != null && !ReferenceEquals(text.Value, value)) text.Value = value;
    }

    private static string[] MakePercents()
    {
        var list = new string[101];
        for (int i = 0; i <= 100; i++) list[i] = i.ToString(CultureInfo.InvariantCulture) + "%";
        return list;
    }
}
