namespace Plinkara.Engine.Rendering;

/// <summary>A simpler mesh a renderer draws while it looks smaller than <paramref name="Below"/> (see <see cref="DetailLevels"/>).</summary>
public readonly record struct DetailLevel(Mesh Mesh, float Below);

/// <summary>
/// How a renderer thins out as it looks smaller: simpler meshes, and optionally a size below which it
/// is not drawn at all. A size is the height of the renderer's bounding sphere on screen as a share of
/// the viewport's height (1 fills it; see <see cref="Camera.ScreenSize"/>), so it follows the distance
/// and the field of view alike: a zoomed sight brings the detail back at the same distance. One set is
/// shared by every copy of a model. A renderer without one is always drawn in full.
/// </summary>
public sealed class DetailLevels
{
    private readonly DetailLevel[] levels;
    private readonly float[] belowSquared;

    /// <param name="levels">Simpler meshes, each used below its size; sizes fall from the first to the last.</param>
    /// <param name="cullBelow">Below this size nothing is drawn; 0 draws at any size.</param>
    public DetailLevels(ReadOnlySpan<DetailLevel> levels, float cullBelow = 0f)
    {
        if (!float.IsFinite(cullBelow) || cullBelow < 0f) throw new ArgumentOutOfRangeException(nameof(cullBelow), "a size is a share of the screen, 0 or more");
        float last = float.PositiveInfinity;
        foreach (var l in levels)
        {
            ArgumentNullException.ThrowIfNull(l.Mesh);
            if (!float.IsFinite(l.Below) || l.Below <= 0f || l.Below >= last)
                throw new ArgumentException("each level's size must be positive and smaller than the one before it", nameof(levels));
            last = l.Below;
        }
        if (cullBelow >= last && levels.Length > 0)
            throw new ArgumentOutOfRangeException(nameof(cullBelow), "the culling size must lie below the last level's");
        this.levels = levels.ToArray();
        belowSquared = new float[this.levels.Length];
        for (int i = 0; i < belowSquared.Length; i++) belowSquared[i] = this.levels[i].Below * this.levels[i].Below;
        CullBelow = cullBelow;
        CullBelowSquared = cullBelow * cullBelow;
    }

    public ReadOnlySpan<DetailLevel> Levels => levels;
    public float CullBelow { get; }
    internal float CullBelowSquared { get; }

    /// <summary>Level for a size on screen: 0 the renderer's own mesh, n the n-th of <see cref="Levels"/>, −1 not drawn.</summary>
    public int Choose(float screenSize) => Choose(screenSize * screenSize, 1f);

    /// <summary>
    /// The level for a sphere whose size on screen is √(<paramref name="radiusSquared"/> /
    /// <paramref name="spanSquared"/>), the span being its distance times the tangent of half the
    /// field of view: compared without a root or a division, as the cull runs it per renderer.
    /// </summary>
    internal int Choose(float radiusSquared, float spanSquared)
    {
        if (radiusSquared < CullBelowSquared * spanSquared) return -1;
        int level = 0;
        var below = belowSquared;
        while (level < below.Length && radiusSquared < below[level] * spanSquared) level++;
        return level;
    }

    /// <summary>The mesh of a level <see cref="Choose(float)"/> gave (not −1).</summary>
    public Mesh MeshOf(int level, Mesh own) => level == 0 ? own : levels[level - 1].Mesh;
}
