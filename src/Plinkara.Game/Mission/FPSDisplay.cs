using System.Globalization;
using Plinkara.Engine;
using Plinkara.Engine.UI;

namespace Plinkara.Game.Mission;

/// <summary>Shows the smoothed frame time and frame rate.</summary>
public sealed class FPSDisplay : Component
{
    public float deltaTime;
    public float msec;
    public float fps;
    /// <summary>Drawn by the immediate-mode label.</summary>
    public string text = "";
    public Text? fpsText;

    public override void Update()
    {
        // Real frame time: the game-time step is 0 while paused, which would read as endless frames per second.
        deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1f;
        msec = deltaTime * 1000f;
        fps = 1f / deltaTime;
        if (fpsText == null) return;

        // "{0:0.0} ms ({1:0.} fps)", written on the stack; a new string only when the text changes.
        Span<char> buffer = stackalloc char[64];
        int n = 0;
        if (!msec.TryFormat(buffer, out int w, "0.0", CultureInfo.InvariantCulture)) return;
        n += w;
        if (!Append(buffer, ref n, " ms (")) return;
        if (!fps.TryFormat(buffer[n..], out w, "0", CultureInfo.InvariantCulture)) return;
        n += w;
        if (!Append(buffer, ref n, " fps)")) return;
        var shown = buffer[..n];
        if (!shown.SequenceEqual(fpsText.Value)) fpsText.Value = new string(shown);
    }

    private static bool Append(Span<char> buffer, ref int n, string s)
    {
        if (!s.AsSpan().TryCopyTo(buffer[n..])) return false;
        n += s.Length;
        return true;
    }
}
