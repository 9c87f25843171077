using System.Globalization;
using Plinkara.Desktop.Rendering;

namespace Plinkara.Desktop;

public static partial class DesktopHost
{
    /// <summary>Frame, update and draw times, for the F3 overlay and the summary at exit.</summary>
    internal sealed class FrameTimes
    {
        // The first frames pay for the JIT and uploads; they would hide the steady cost.
        public const int DefaultWarmup = 10;
        private readonly int warmup;
        private double frameSum, updateSum, sceneSum, uiSum, worst;
        private int count;
        private double lastFrame, lastUpdate, lastScene, lastUi;
        private string text = "";
        private int textFrame = -1000;
        private long allocatedSince;
        private int frameNumber, allocatingFrames;
        // Room for 30 minutes at 144 frames a second; past it the percentiles read the first frames.
        private readonly float[] samples = new float[1 << 18];

        public FrameTimes(int warmup = DefaultWarmup) => this.warmup = Math.Max(0, warmup);

        public void Add(float frameSeconds, double updateMs, double sceneMs, double uiMs, int frame)
        {
            frameNumber = frame;
            lastFrame = frameSeconds * 1000.0;
            lastUpdate = updateMs;
            lastScene = sceneMs;
            lastUi = uiMs;
            if (frame <= warmup) return;
            count++;
            frameSum += lastFrame;
            updateSum += updateMs;
            sceneSum += sceneMs;
            uiSum += uiMs;
            worst = Math.Max(worst, lastFrame);
            if (count <= samples.Length) samples[count - 1] = (float)lastFrame;
        }

        private long allocUpdate, allocScene, allocUi, allocEnd;

        /// <summary>Bytes the phases of the frame just added allocated: where a frame's garbage comes
        /// from. A script's own steps between frames are not the game's and are not counted.</summary>
        public void AddAllocations(long update, long scene, long ui, long end)
        {
            if (frameNumber <= warmup) return;
            long frame = update + scene + ui + end;
            allocatedSince += frame;
            if (frame > 0) allocatingFrames++;
            allocUpdate += update;
            allocScene += scene;
            allocUi += ui;
            allocEnd += end;
        }

        /// <summary>The frame time that <paramref name="fraction"/> of the timed frames do not exceed
        /// (nearest rank), from samples already sorted.</summary>
        internal static double Percentile(ReadOnlySpan<float> sorted, double fraction)
        {
            if (sorted.Length == 0) return 0;
            int rank = (int)Math.Ceiling(fraction * sorted.Length);
            return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
        }

        private string Percentiles()
        {
            var sorted = samples.AsSpan(0, Math.Min(count, samples.Length)).ToArray();
            Array.Sort(sorted);
            return string.Create(CultureInfo.InvariantCulture,
                $"p50 {Percentile(sorted, 0.5):0.00} ms, p90 {Percentile(sorted, 0.9):0.00} ms, p99 {Percentile(sorted, 0.99):0.00} ms");
        }

        public string Summary() => count == 0
            ? "too few frames to time"
            : string.Create(CultureInfo.InvariantCulture,
                $"mean frame {frameSum / count:0.00} ms (worst {worst:0.0}), {Percentiles()}, update {updateSum / count:0.00} ms, scene {sceneSum / count:0.00} ms, UI {uiSum / count:0.00} ms (CPU side), {allocatedSince / count} bytes allocated a frame (update {allocUpdate / count}, scene {allocScene / count}, UI {allocUi / count}, present {allocEnd / count}; {allocatedSince} bytes in {allocatingFrames} of {count} frames after the first {warmup})");

        /// <summary>The overlay's text, rebuilt a few times a second rather than every frame.</summary>
        public string Text(RenderStats s)
        {
            if (frameNumber - textFrame < 15) return text;
            textFrame = frameNumber;
            text = string.Create(CultureInfo.InvariantCulture,
                $"{1000.0 / Math.Max(lastFrame, 0.001):0} fps  frame {lastFrame:0.0} ms  update {lastUpdate:0.00} ms  scene {lastScene:0.00} ms  UI {lastUi:0.00} ms\n{s.Triangles} triangles  {s.DrawCalls} draw calls  {s.Visible} visible  {s.Culled} culled  {s.DistanceCulled} too small  {s.Simplified} simpler  {s.LevelSwitches} switches  {s.Cameras} cameras");
            return text;
        }
    }
}
