using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Plinkara.FrameReplay;

/// <summary>
/// A copy of the game's folder whose first forest level has its scenery, scatter and targets
/// repeated ten times on a grid of 140 m cells (as the still-scenery benchmark builds it), with one
/// target of a far copy named <see cref="AimAt"/> so a script can turn the view across the copies.
/// </summary>
internal static class TiledLevel
{
    public const string AimAt = "TiledView";
    private const int Copies = 10;
    private const float Cell = 140f;

    /// <summary>The copied executable; its folder goes with <see cref="Remove"/>.</summary>
    public static string Make(string game)
    {
        var from = Path.GetDirectoryName(Path.GetFullPath(game))!;
        var to = Path.Combine(Path.GetTempPath(), "plinkara-tiled-" + Guid.NewGuid().ToString("N"));
        Copy(from, to);
        var level = Path.Combine(to, "content", "levels", "EasyMode", "level01.json");
        File.WriteAllText(level, Tile(File.ReadAllText(level)));
        return Path.Combine(to, Path.GetFileName(game));
    }

    public static void Remove(string copiedGame)
    {
        try { Directory.Delete(Path.GetDirectoryName(copiedGame)!, recursive: true); } catch (IOException) { }
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            var target = Path.Combine(to, Path.GetFileName(file));
            File.Copy(file, target);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(target, File.GetUnixFileMode(file));
        }
        foreach (var dir in Directory.GetDirectories(from)) Copy(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    internal static string Tile(string json)
    {
        var root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!.AsObject();
        int side = (int)MathF.Ceiling(MathF.Sqrt(Copies));
        // The copy one cell along both axes lies across the view from the post, behind and to the right.
        int aimed = side + 1;
        foreach (var (list, field) in new[] { ("scenery", "position"), ("targets", "position"), ("scatter", "center") })
        {
            if (root[list] is not JsonArray items) continue;
            var tiled = new JsonArray();
            for (int m = 0; m < Copies; m++)
            {
                float dx = m % side * Cell, dz = m / side * Cell;
                for (int i = 0; i < items.Count; i++)
                {
                    var item = items[i]!.DeepClone().AsObject();
                    var p = item[field] as JsonArray;
                    float x = p != null ? p[0]!.GetValue<float>() : 0f, y = p != null ? p[1]!.GetValue<float>() : 0f, z = p != null ? p[2]!.GetValue<float>() : 0f;
                    item[field] = new JsonArray(x + dx, y, z + dz);
                    if (list == "targets") item.Remove("name");
                    if (list == "targets" && m == aimed && i == 0) item["name"] = AimAt;
                    tiled.Add(item);
                }
            }
            root[list] = tiled;
        }
        root["title"] = string.Create(CultureInfo.InvariantCulture, $"{root["title"]?.GetValue<string>() ?? "level 1"}, {Copies} times over");
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }
}
