/*
 * Drives the ad test panel: its methods change the local ad platform or the network, and Update
 * shows the result. Log lines arrive through the ad manager's event and the runtime's log sink,
 * both attached only between OnEnable and OnDisable. They go into a ring buffer under a lock, and
 * Update redraws each text only when its source has changed.
 */
using Plinkara.Engine;
using Plinkara.Engine.Platform;
using Plinkara.Engine.UI;
using Plinkara.Game.Services;
using Plinkara.Game.Services.Local;

namespace Plinkara.Content.Scenes;

/// <summary>The test scene's own controls: the index, the local platform's settings, the network
/// switch and the ad log, which shows the ad manager's latest lines (and the panel's reward line)
/// as they are written.</summary>
public sealed class AdTestControls : Component, Engine.Diagnostics.ILogSink
{
    private const int LogLines = 24;
    private const string RewardLine = "Reward granted with parameter : ";
    private readonly string[] lines = new string[LogLines];
    private int count, next, shownIndex = int.MinValue;
    /// <summary>
    /// Starts true so the first Update fills the log text; volatile because Add may run on another
    /// thread.
    /// </summary>
    private volatile bool logChanged = true;
    private float shownFill = -1f;
    private NetworkReachability shownNetwork = (NetworkReachability)(-1);
    public Text? indexText, logText, statusText;

    public int Index { get; set; }

    private Action<string>? adLine;

    public override void OnEnable()
    {
        adLine ??= Add;
        AdsManager.instance.LogWritten += adLine;
        Runtime.Log.AddSink(this);
    }

    public override void OnDisable()
    {
        // With no manager left there is nothing to unsubscribe from, but the sink is still
        // removed.
        if (AdsManager.Instance != null && adLine != null) AdsManager.Instance.LogWritten -= adLine;
        Runtime.Log.RemoveSink(this);
    }

    /// <summary>Of the rest of the log, only the test panel's reward line belongs here.</summary>
    public void Write(Engine.Diagnostics.LogLevel level, string message)
    {
        if (message.StartsWith(RewardLine, StringComparison.Ordinal)) Add(message);
    }

    private void Add(string message)
    {
        lock (lines)
        {
            // Once all 24 slots are full, the new line overwrites the oldest: the 25th goes into
            // slot 0.
            lines[next] = message;
            next = (next + 1) % LogLines;
            if (count < LogLines) count++;
        }
        logChanged = true;
    }

    /// <summary>
    /// Null when the manager runs another platform; the fill, load and failure controls then do
    /// nothing.
    /// </summary>
    private LocalAdPlatform? Local => AdsManager.instance.Platform as LocalAdPlatform;

    public void SetFill(float fill)
    {
        var local = Local;
        if (local != null) local.Settings.Fill = fill;
    }

    public void LoadNow() => Local?.FinishLoadsNow();

    public void FailLoads(AdFormat format, int times)
    {
        var local = Local;
        if (local == null) return;
        var s = local.Settings;
        // Replaces any earlier rule for this format and leaves the other formats' rules alone.
        s.Failures[format] = new AdFailureRule { Load = AdErrorCode.NetworkTimeout, LoadCount = times };
        local.Settings = s;
    }

    public void ToggleNetwork()
    {
        var now = Runtime.Platform.InternetReachability;
        // A carrier network switched off comes back as a local area network, since the former
        // state is not kept.
        var next = now == NetworkReachability.NotReachable ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        if (!Runtime.Platform.TrySetReachability(next)) Runtime.Log.Warning("this machine's network cannot be switched from the panel");
    }

    public override void Update()
    {
        if (indexText != null && shownIndex != Index)
        {
            shownIndex = Index;
            indexText.Value = Index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        var local = Local;
        var network = Runtime.Platform.InternetReachability;
        if (statusText != null && local != null && (local.Settings.Fill != shownFill || network != shownNetwork))
        {
            shownFill = local.Settings.Fill;
            shownNetwork = network;
            statusText.Value = $"fill {shownFill * 100f:0}% · network {(network == NetworkReachability.NotReachable ? "none" : network == NetworkReachability.ReachableViaCarrierDataNetwork ? "carrier" : "lan")}";
        }
        if (logText != null && logChanged)
        {
            // Cleared before the copy, so a line added meanwhile raises it again and is drawn next
            // frame.
            logChanged = false;
            var sb = new System.Text.StringBuilder();
            lock (lines)
            {
                for (int i = 0; i < count; i++)
                {
                    // Walks from oldest to newest. After 30 lines next is 6 and count 24, so k
                    // runs from 6 through 23, then 0 to 5. Adding LogLines keeps the operand from
                    // going negative.
                    int k = (next - count + i + LogLines) % LogLines;
                    sb.Append(lines[k]).Append('\n');
                }
            }
            logText.Value = sb.ToString();
        }
    }
}
