using System.Globalization;
using Plinkara.Engine;
using Plinkara.Engine.Rendering;
using Plinkara.Engine.UI;

namespace Plinkara.Game.Mission;

/// <summary>Shows the smoothed frame time and frame rate: as an immediate-mode label across the top
/// of the screen, and in <see cref="fpsText"/> when the scene gives one. Only while the player's
/// settings ask for it (<see cref="Engine.Settings.SettingsValues.ShowFrameTime"/>): a readout
/// over the counters is a developer's tool, not part of the game.</summary>
public sealed class FPSDisplay : Component
{
    public float deltaTime;
    public float msec;
    public float fps;
    /// <summary>Drawn by the immediate-mode label.</summary>
    public string text = "";
    public Text? fpsText;

    private static readonly Color LabelColor = new(0f, 0f, 0.5f, 1f);
    // Texts once made are kept, so a frame rate that wanders over values it has shown allocates nothing.
    private const int KeptTexts = 2048;
    private readonly Dictionary<string, string> shownTexts = new(StringComparer.Ordinal);

    public override void Update()
    {
        // Real frame time: the game-time step is 0 while paused, which would read as endless frames per second.
        deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1f;
        msec = deltaTime * 1000f;
        fps = 1f / deltaTime;

        // "{0:0.0} ms ({1:0.} fps)", written on the stack; a new string only for a text not shown before.
        Span<char> buffer = stackalloc char[64];
        int n = 0;
        if (!msec.TryFormat(buffer, out int w, "0.0", CultureInfo.InvariantCulture)) return;
        n += w;
        if (!Append(buffer, ref n, " ms (")) return;
        if (!fps.TryFormat(buffer[n..], out w, "0", CultureInfo.InvariantCulture)) return;
        n += w;
        if (!Append(buffer, ref n, " fps)")) return;
        var shown = buffer[..n];
        if (!shown.SequenceEqual(text)) text = Kept(shown);
        if (fpsText != null) fpsText.Value = Showing ? text : "";
    }

    /// <summary>True while the settings ask for the readout.</summary>
    public bool Showing => Runtime.Settings.Values.ShowFrameTime;

    public override void OnGUI()
    {
        if (!Showing) return;
        // A strip across the top, as tall as 2 % of the screen, with text of that size.
        int height = Runtime.UI.ScreenHeight * 2 / 100;
        Runtime.Gui.Label(this, new Rect(0f, 0f, Runtime.UI.ScreenWidth, height), text, height, TextAnchor.UpperLeft, LabelColor);
    }

    private string Kept(ReadOnlySpan<char> chars)
    {
        var lookup = shownTexts.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(chars, out var kept)) return kept;
        var made = new string(chars);
        if (shownTexts.Count < KeptTexts) shownTexts.Add(made, made);
        return made;
    }

    private static bool Append(Span<char> buffer, ref int n, string s)
    {
        if (!s.AsSpan().TryCopyTo(buffer[n..])) return false;
        n += s.Length;
        return true;
    }
}
