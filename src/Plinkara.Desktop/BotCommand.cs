/*
 * Builds the console command that runs a bot over a list of level slots and turns the outcomes
 * into table rows and an exit code. The command's action checks its options first, and each
 * refusal returns 2 before any level is played. It then lists the slots, checks each one's level
 * file, picks a gun, plays the level and prints its row. The coin total carries over from level to
 * level and can decide the next gun, so the order of play matters. The exit code is 0 only if the
 * not-won count stays at zero, otherwise 1.
 */
using System.CommandLine;
using System.Globalization;
using Plinkara.Content.Bot;
using Plinkara.Content.Guns;
using Plinkara.Content.Levels;
using Plinkara.Game.State;

namespace Plinkara.Desktop;

/// <summary>
/// "bot": plays levels headless as a careful player would and says how each went. With --all it
/// plays every level of every mode, prints a table and exits 1 when any level is not won.
/// </summary>
internal static class BotCommand
{
    public static Command Create()
    {
        var mode = new Option<string?>("--mode") { Description = "EasyMode, HardMode or ChallengingMode" };
        // Whole numbers are refused in plain words, never with the name of a .NET type.
        var level = Program.WholeNumber("--level", "Level number of --mode, 1 to 20 (default: every level of the mode)");
        var all = new Option<bool>("--all") { Description = "Every level of every mode" };
        var gun = new Option<string?>("--gun") { Description = "The gun the bot carries, by shop name or number (default: the pistol; 'progress' carries what a player would own by then)" };
        var seed = Program.WholeNumber("--seed", "Seed of the game's random source (default 12345)");
        var trace = new Option<bool>("--trace") { Description = "Print what the bot decides, and what a lost level left standing" };

        var cmd = new Command("bot", "Play levels headless as a careful player and report how each went") { mode, level, all, gun, seed, trace };
        cmd.SetAction(result =>
        {
            var m = result.GetValue(mode);
            int? l = result.GetValue(level);
            bool everything = result.GetValue(all);
            if (!everything && m == null) return Refuse("give --mode (and --level), or --all");
            if (m != null && !GameModes.IsMode(m)) return Refuse($"--mode must be EasyMode, HardMode or ChallengingMode, not '{m}'");
            // An omitted --level is null, which matches neither bound, so it passes here and later
            // means the whole mode.
            if (l is < 1 or > GameModes.LevelsPerMode) return Refuse($"--level must be between 1 and {GameModes.LevelsPerMode}, not {l}");
            if (l != null && m == null) return Refuse("--level needs --mode");
            var gunName = result.GetValue(gun);
            // The match is case-sensitive: "Progress" is looked up as a gun name instead.
            bool progress = gunName == "progress";
            GunEntry? carried = null;
            // The lookup assigns carried inside the condition, so it stays null without --gun and
            // with 'progress'.
            if (gunName != null && !progress && (carried = FindGun(gunName)) == null)
                return Refuse($"--gun: no gun named '{gunName}'; the guns are {string.Join(", ", GunCatalogue.Shop.Select(g => g.Name))}, or 'progress'");

            var levels = new List<(string Mode, int Level)>();
            // m is non-null here unless --all is set, because the first check refused that case.
            // With --all a valid --mode or --level is accepted but does not narrow the list.
            foreach (var name in everything ? GameModes.All : [m!])
                for (int n = 1; n <= GameModes.LevelsPerMode; n++)
                    if (everything || l == null || l == n) levels.Add((name, n));

            // The heading is spaced by hand to match the widths in the row format below; change
            // both together.
            Console.WriteLine("mode             level  gun              result     time left   bullets left  shots  hits  coins  outcome");
            int coins = 0, notWon = 0;
            foreach (var (name, n) in levels)
            {
                // A rejected file would quietly play the slot's built-in layout: say so, and count the level as not won.
                if (Rejected(name, n) is string why)
                {
                    Console.Error.WriteLine($"{name} level {n}: {why}; the bot plays its built-in layout");
                    notWon++;
                }
                // Uses the coins from levels already played in this run: the first level gets the
                // gun for 0 coins, and so does a run of one level.
                var g = progress ? LevelBot.GunByProgress(coins) : carried;
                // Every level starts from the same seed, not one carried on from the level before.
                var r = LevelBot.Play(name, n, g, result.GetValue(seed) ?? 12345, result.GetValue(trace) ? Console.WriteLine : null);
                coins += r.Coins;
                if (!r.Won) notWon++;
                string verdict = r.WonWithMargin ? "won" : r.Won ? "won, tight" : "LOST";
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{r.Mode,-16} {r.Level,5}  {r.Gun,-15}  {verdict,-10} {r.TimeLeft,5:0} / {r.TimeLimit,3:0}  {r.BulletsLeft,5} / {r.StartBullets,4}  {r.ShotsFired,5} {r.Hits,5} {r.Coins,6}  {r.Outcome}"));
            }
            if (levels.Count > 1)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{levels.Count - notWon} of {levels.Count} won; {coins} coins earned"));
            return notWon == 0 ? 0 : 1;
        });
        return cmd;
    }

    /// <summary>Why the shipped file of the slot is refused, or null when it loads or there is none.</summary>
    private static string? Rejected(string mode, int level)
    {
        // Loads the file only to see whether it throws. Just a format error becomes a reason;
        // other exceptions, such as a failed read, reach the caller.
        var path = LevelLibrary.PathOf(LevelLibrary.DefaultRoot, mode, level);
        if (!File.Exists(path)) return null;
        try
        {
            LevelFile.Load(path, mode);
            return null;
        }
        catch (LevelFormatException e) { return e.Message; }
    }

    private static GunEntry? FindGun(string name)
    {
        // Only plain digits count as a shop number, so "3" goes to ShopGun while "+3" or a number
        // too large for an int is compared with the names and models.
        if (int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out int index)) return GunCatalogue.ShopGun(index);
        foreach (var g in GunCatalogue.Shop)
            if (string.Equals(g.Name, name, StringComparison.OrdinalIgnoreCase) || string.Equals(g.Model, name, StringComparison.OrdinalIgnoreCase)) return g;
        return null;
    }

    private static int Refuse(string message)
    {
        Console.Error.WriteLine(message);
        return 2;
    }
}
