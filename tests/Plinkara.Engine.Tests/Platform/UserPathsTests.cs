/*
 * Checks where UserPaths puts data, config and state or log folders on each system. The full form
 * of Resolve takes the override, system, environment lookup, home folder and special-folder lookup
 * as arguments, so all three systems can be checked on any machine. The short form, with an
 * override alone, is checked against the real file system paths. Folders values are compared
 * whole, so one wrong folder out of three fails a test.
 */
using Plinkara.Engine.Platform;

namespace Plinkara.Engine.Tests.Platform;

public class UserPathsTests
{
    private const string Home = "/home/player";

    /// <summary>
    /// Returns null for any name, as an environment lookup does for a variable that is not set.
    /// </summary>
    private static string? NoVariables(string name) => null;

    /// <summary>
    /// Returns an empty string, which is what Environment.GetFolderPath gives for a folder that
    /// does not exist.
    /// </summary>
    private static string NoSpecialFolder(Environment.SpecialFolder folder) => "";

    // The Linux cases compare as written whatever separator the test machine uses.
    private static string Unix(string path) => path.Replace('\\', '/');

    /// <summary>
    /// Applies the same separator change to all three folders, so a whole Folders value can be
    /// compared with the literals.
    /// </summary>
    private static UserPaths.Folders Unix(UserPaths.Folders f) => new(Unix(f.Data), Unix(f.Config), Unix(f.State));

    [Fact]
    public void Resolve_Override_PutsAllThreeUnderIt()
    {
        string root = Path.Combine(Path.GetTempPath(), "portable");

        var folders = UserPaths.Resolve(root);

        // The third folder, State, is named "logs" under an override.
        Assert.Equal(new UserPaths.Folders(
            Path.Combine(root, "data"), Path.Combine(root, "config"), Path.Combine(root, "logs")), folders);
    }

    [Fact]
    public void Resolve_RelativeOverride_BecomesFullPath()
    {
        var folders = UserPaths.Resolve("portable");

        Assert.True(Path.IsPathFullyQualified(folders.Data));
        // A relative override is resolved against the current directory, so a later change of that
        // directory cannot move the result.
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "portable", "data"), folders.Data);
    }

    /// <summary>
    /// Null, empty and relative values all fall back to the folder under home; an absolute value is
    /// used with "plinkara" added.
    /// </summary>
    [Theory]
    [InlineData(null, "/home/player/.local/share/plinkara")]
    [InlineData("", "/home/player/.local/share/plinkara")]
    [InlineData("/srv/xdg-data", "/srv/xdg-data/plinkara")]
    [InlineData("relative/data", "/home/player/.local/share/plinkara")]
    public void Resolve_LinuxXdgDataHome_UsedOnlyWhenAbsolute(string? xdgData, string expectedData)
    {
        string? Env(string name) => name == "XDG_DATA_HOME" ? xdgData : null;

        var folders = UserPaths.Resolve(null, UserPaths.Os.Linux, Env, Home, NoSpecialFolder);

        Assert.Equal(expectedData, Unix(folders.Data));
    }

    [Fact]
    public void Resolve_LinuxWithoutVariables_UsesXdgDefaults()
    {

        var folders = UserPaths.Resolve(null, UserPaths.Os.Linux, NoVariables, Home, NoSpecialFolder);

        Assert.Equal(new UserPaths.Folders(
            "/home/player/.local/share/plinkara", "/home/player/.config/plinkara", "/home/player/.local/state/plinkara"), Unix(folders));
    }

    [Fact]
    public void Resolve_LinuxWithVariables_UsesEachVariable()
    {
        // Three different roots show that no folder is built from another's variable.
        string? Env(string name) => name switch
        {
            "XDG_DATA_HOME" => "/d",
            "XDG_CONFIG_HOME" => "/c",
            "XDG_STATE_HOME" => "/s",
            _ => null,
        };

        var folders = UserPaths.Resolve(null, UserPaths.Os.Linux, Env, Home, NoSpecialFolder);

        Assert.Equal(new UserPaths.Folders("/d/plinkara", "/c/plinkara", "/s/plinkara"), Unix(folders));
    }

    [Fact]
    public void Resolve_Windows_UsesRoamingForDataAndLocalForLogs()
    {
        // "R" and "L" differ so that the result shows which special folder was asked for: data and
        // config share the roaming one, logs go to the local one.
        string Special(Environment.SpecialFolder f) => f switch
        {
            Environment.SpecialFolder.ApplicationData => "R",
            Environment.SpecialFolder.LocalApplicationData => "L",
            _ => "",
        };

        var folders = UserPaths.Resolve(null, UserPaths.Os.Windows, NoVariables, Home, Special);

        // Path.Combine on the expected side gives the separator of the machine running the test,
        // so no conversion is needed here.
        Assert.Equal(new UserPaths.Folders(
            Path.Combine("R", "Plinkara"), Path.Combine("R", "Plinkara"), Path.Combine("L", "Plinkara", "logs")), folders);
    }

    [Fact]
    public void Resolve_MacOS_UsesApplicationSupportAndLogs()
    {
        var folders = UserPaths.Resolve(null, UserPaths.Os.MacOS, NoVariables, Home, NoSpecialFolder);

        // Data and config share this folder; logs live in a separate branch of Library.
        string support = Path.Combine(Home, "Library", "Application Support", "Plinkara");
        Assert.Equal(new UserPaths.Folders(support, support, Path.Combine(Home, "Library", "Logs", "Plinkara")), folders);
    }
}
