namespace Plinkara.Content.Art;

/// <summary>A pose a procedural clip fills for one sampled time.</summary>
internal interface IClipPose
{
    void Clear();
}

/// <summary>
/// The one pose of a procedural clip: cleared and filled once per sampled time, so every part the
/// clip moves reads the same pose, and sampling allocates nothing.
/// </summary>
internal sealed class SampledPose<T> where T : class, IClipPose, new()
{
    private readonly T pose = new();
    private readonly Action<float, T> fill;
    private float filledAt = float.NaN;

    public SampledPose(Action<float, T> fill) => this.fill = fill;

    public T At(float t)
    {
        if (t != filledAt)
        {
            pose.Clear();
            fill(t, pose);
            filledAt = t;
        }
        return pose;
    }
}
