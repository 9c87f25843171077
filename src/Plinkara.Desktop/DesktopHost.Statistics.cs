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

        /// <summary>First frames left out of the figures.</summary>
        public int Warmup { get; init; } = DefaultWarmup;
        private double frameSum, updateSum, sceneSum, uiSum, worst;
        private int count;
        private double lastFrame, lastUpdate, lastScene, lastUi;
        private string text = "";
        private int textFrame = -1000;
        private long allocatedSince;
        private int frameNumber, allocatingFrames;
        // Room for 30 minutes at 144 frames a second; past it the percentiles read the first frames.
        private readonly float[] samples = new float[1 << 18];

        private double coveredSum, cpuCoveredSum;
        private int coveredCount, cpuCoveredCount;
        private bool lastCovered;
        private readonly float[] coveredSamples = new float[1 << 14], plainSamples = new float[1 << 18];

        /// <summary>Adds a frame; <paramref name="covered"/> when a later full-screen camera (the
        /// head-shot bullet's) hid the ordinary ones, so the two kinds of frame are set side by side.</summary>
        public void Add(float frameSeconds, double updateMs, double sceneMs, double uiMs, int frame, bool covered = false)
        {
            frameNumber = frame;
            lastCovered = covered;
            lastFrame = frameSeconds * 1000.0;
            lastUpdate = updateMs;
            lastScene = sceneMs;
            lastUi = uiMs;
            if (frame <= Warmup) return;
            count++;
            frameSum += lastFrame;
            updateSum += updateMs;
            sceneSum += sceneMs;
            uiSum += uiMs;
            worst = Math.Max(worst, lastFrame);
            if (count <= samples.Length) samples[count - 1] = (float)lastFrame;
            if (covered)
            {
                coveredSum += lastFrame;
                if (coveredCount < coveredSamples.Length) coveredSamples[coveredCount] = (float)lastFrame;
                coveredCount++;
            }
            else if (count - coveredCount <= plainSamples.Length) plainSamples[count - coveredCount - 1] = (float)lastFrame;
        }

        private long allocUpdate, allocScene, allocUi, allocEnd;
        private double cpuSceneSum, cpuUiSum, cpuFrameSum, cpuWaitSum;
        private int cpuCount;

        /// <summary>The scene and UI phases waited for their GPU work (--phase-times): their times hold it.</summary>
        public bool PhasesWait { get; init; }

        /// <summary>Process CPU time (all threads) of the frame just added and of its scene and UI
        /// phases, and what a wait for the GPU alone cost, in milliseconds.</summary>
        public void AddCpu(double sceneMs, double uiMs, double frameMs, double idleWaitMs = 0)
        {
            if (frameNumber <= Warmup) return;
            cpuCount++;
            cpuWaitSum += idleWaitMs;
            if (lastCovered)
            {
                cpuCoveredCount++;
                cpuCoveredSum += frameMs;
            }
            cpuSceneSum += sceneMs;
            cpuUiSum += uiMs;
            cpuFrameSum += frameMs;
        }

        /// <summary>Bytes the phases of the frame just added allocated: where a frame's garbage comes
        /// from. A script's own steps between frames are not the game's and are not counted.</summary>
        public void AddAllocations(long update, long scene, long ui, long end)
        {
            if (frameNumber <= Warmup) return;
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
                $"mean frame {frameSum / count:0.00} ms (worst {worst:0.0}), {Percentiles()}, update {updateSum / count:0.00} ms, scene {sceneSum / count:0.00} ms, UI {uiSum / count:0.00} ms ({(PhasesWait ? "with their GPU work" : "CPU side")}, UI {Share(uiSum, frameSum)} of the frame), {Cpu()}, {allocatedSince / count} bytes allocated a frame (update {allocUpdate / count}, scene {allocScene / count}, UI {allocUi / count}, present {allocEnd / count}; {allocatedSince} bytes in {allocatingFrames} of {count} frames after the first {Warmup}){Covered()}");

        /// <summary>The frames a later full-screen camera covered beside the others, when there were any.</summary>
        private string Covered()
        {
            int plain = count - coveredCount;
            if (coveredCount == 0 || plain == 0) return "";
            double coveredMean = coveredSum / coveredCount, plainMean = (frameSum - coveredSum) / plain;
            double coveredP50 = Median(coveredSamples.AsSpan(0, Math.Min(coveredCount, coveredSamples.Length)));
            double plainP50 = Median(plainSamples.AsSpan(0, Math.Min(plain, plainSamples.Length)));
            return string.Create(CultureInfo.InvariantCulture,
                $"; {coveredCount} frames under a full-screen later camera: mean {coveredMean:0.00} ms, p50 {coveredP50:0.00} ms, against {plain} others: mean {plainMean:0.00} ms, p50 {plainP50:0.00} ms (ratio mean {coveredMean / plainMean:0.00}, p50 {coveredP50 / plainP50:0.00}){CoveredCpu()}");
        }

        private string CoveredCpu()
        {
            int plain = cpuCount - cpuCoveredCount;
            if (cpuCoveredCount == 0 || plain == 0) return "";
            double covered = cpuCoveredSum / cpuCoveredCount, others = (cpuFrameSum - cpuCoveredSum) / plain;
            return string.Create(CultureInfo.InvariantCulture, $", process CPU {covered:0.00} ms a frame against {others:0.00} ms (ratio {covered / others:0.00})");
        }

        private static double Median(ReadOnlySpan<float> values)
        {
            var sorted = values.ToArray();
            Array.Sort(sorted);
            return Percentile(sorted, 0.5);
        }

        private string Cpu()
        {
            if (cpuCount == 0) return "no process CPU time";
            double frame = cpuFrameSum / cpuCount;
            // Without the waits the rasteriser's work lands in whichever phase it overlaps: only the frame's total is meaningful.
            if (!PhasesWait) return string.Create(CultureInfo.InvariantCulture, $"process CPU {frame:0.00} ms a frame");
            // The frame holds three waits (scene, UI and the idle one); each phase one.
            double wait = cpuWaitSum / cpuCount, ui = cpuUiSum / cpuCount;
            return string.Create(CultureInfo.InvariantCulture,
                $"process CPU {frame:0.00} ms a frame (scene {cpuSceneSum / cpuCount:0.00} ms, UI {ui:0.00} ms, a wait alone {wait:0.00} ms; past the waits UI {Share(Math.Max(0, ui - wait), frame - 3 * wait)} of the frame)");
        }

        private static string Share(double part, double whole) =>
            string.Create(CultureInfo.InvariantCulture, $"{(whole > 0 ? 100.0 * part / whole : 0):0.0} %");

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
