namespace Plinkara.Content.Levels;

/// <summary>
/// A level file is malformed. The message reads "file:line: path: what was expected", for example
/// <c>level01.json:14: $.targets[2].kind: unknown target kind "melon"; expected one of fruit, plate, bottle, ball</c>.
/// </summary>
public sealed class LevelFormatException : Exception
{
    public LevelFormatException(string file, int line, string? jsonPath, string problem)
        : base(Format(file, line, jsonPath, problem))
    {
        File = file;
        Line = line;
        JsonPath = jsonPath;
        Problem = problem;
    }

    /// <summary>The file as it was named to the loader.</summary>
    public string File { get; }
    /// <summary>Line of the offending value, from 1; 0 when the parser gave none.</summary>
    public int Line { get; }
    /// <summary>Where in the document, such as <c>$.targets[2].kind</c>; null for a syntax error.</summary>
    public string? JsonPath { get; }
    /// <summary>What was wrong and what was expected.</summary>
    public string Problem { get; }

    private static string Format(string file, int line, string? path, string problem)
    {
        var where = line > 0 ? $"{file}:{line}" : file;
        return path != null ? $"{where}: {path}: {problem}" : $"{where}: {problem}";
    }
}
