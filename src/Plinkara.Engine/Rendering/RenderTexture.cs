namespace Plinkara.Engine.Rendering;

/// <summary>A picture a camera draws into instead of the screen; the host makes the texture
/// (keyed by <see cref="Id"/>) and shows it where a UI image names it.</summary>
public sealed class RenderTexture
{
    private static int nextId;

    public RenderTexture(string name, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a render texture needs a positive size");
        Name = name;
        Width = width;
        Height = height;
        Id = Interlocked.Increment(ref nextId);
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public int Id { get; }

    public override string ToString() => $"{Name} {Width}x{Height}";
}
