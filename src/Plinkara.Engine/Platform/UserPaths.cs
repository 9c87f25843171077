namespace Plinkara.Engine.Platform;

/// <summary>
/// Where the game keeps its files: data (and the preference store), config (settings) and state
/// (logs), following each platform's conventions. A data-dir override puts all three under one
/// folder, for tests and portable installs. Nothing is created here.
/// </summary>
public static class UserPaths
{
    public sealed record Folders(string Data, string Config, string State);

    internal enum Os { Linux, Windows, MacOS }

    public static Folders Resolve(string? dataDirOverride)
    {
        var os = OperatingSystem.IsWindows() ? Os.Windows : OperatingSystem.IsMacOS() ? Os.MacOS : Os.Linux;
        return Resolve(dataDirOverride, os, Environment.GetEnvironmentVariable, Home(), Environment.GetFolderPath);
    }

    internal static Folders Resolve(
        string? dataDirOverride, Os os, Func<string, string?> env, string home,
        Func<Environment.SpecialFolder, string> specialFolder)
    {
        if (!string.IsNullOrWhiteSpace(dataDirOverride))
        {
            string root = Path.GetFullPath(dataDirOverride);
            return new Folders(Path.Combine(root, "data"), Path.Combine(root, "config"), Path.Combine(root, "logs"));
        }

        switch (os)
        {
            case Os.Windows:
                {
                    string roaming = Fallback(specialFolder(Environment.SpecialFolder.ApplicationData), Path.Combine(home, "AppData", "Roaming"));
                    string local = Fallback(specialFolder(Environment.SpecialFolder.LocalApplicationData), Path.Combine(home, "AppData", "Local"));
                    string data = Path.Combine(roaming, "Plinkara");
                    return new Folders(data, data, Path.Combine(local, "Plinkara", "logs"));
                }
            case Os.MacOS:
                {
                    string data = Path.Combine(home, "Library", "Application Support", "Plinkara");
                    return new Folders(data, data, Path.Combine(home, "Library", "Logs", "Plinkara"));
                }
            default:
                return new Folders(
                    Path.Combine(Xdg(env, "XDG_DATA_HOME", home, ".local/share"), "plinkara"),
                    Path.Combine(Xdg(env, "XDG_CONFIG_HOME", home, ".config"), "plinkara"),
                    Path.Combine(Xdg(env, "XDG_STATE_HOME", home, ".local/state"), "plinkara"));
        }
    }

    // The base directory rules ignore relative values as invalid.
    private static string Xdg(Func<string, string?> env, string variable, string home, string fallback)
    {
        string? value = env(variable);
        return !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : Path.Combine(home, fallback);
    }

    private static string Fallback(string value, string otherwise) => string.IsNullOrEmpty(value) ? otherwise : value;

    private static string Home()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? "";
        // No home at all (a bare service account): the temporary folder still lets the game run.
        return string.IsNullOrEmpty(home) ? Path.GetTempPath() : home;
    }
}
