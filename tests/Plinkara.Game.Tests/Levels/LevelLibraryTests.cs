/*
 * Tests the level files in the repository and how LevelLibrary fills a mode's slots from them. The
 * shipped files are read from the source tree and checked for folder, name, place and title, and
 * one test makes sure that the easy levels load from their files beside the program. The fallback
 * tests write a few files to a temporary root, pass that root to LoadMode and check which slots
 * keep their file, which get a built-in layout and what is logged.
 */
using Plinkara.Content.Levels;
using Plinkara.Engine.Diagnostics;
using Plinkara.Game.Tests.Scenarios;

namespace Plinkara.Game.Tests.Levels;

public class LevelLibraryTests
{
    /// <summary>
    /// Paths are relative to the data folder, so each case reads as mode folder plus file name and
    /// does not depend on where the repository lies.
    /// </summary>
    public static TheoryData<string> ShippedFiles()
    {
        var data = new TheoryData<string>();
        var root = ShippedScriptTests.RepoFile(Path.Combine("src", "Plinkara.Content", "LevelData"));
        foreach (var file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories))
            data.Add(Path.GetRelativePath(root, file));
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedFiles))]
    public void ShippedFile_LoadsAndSitsInAModeFolderUnderItsSlotName(string relative)
    {
        var root = ShippedScriptTests.RepoFile(Path.Combine("src", "Plinkara.Content", "LevelData"));
        var mode = Path.GetDirectoryName(relative)!;
        // A file lying directly in the data folder gives an empty folder name, and one nested
        // deeper gives a longer path; neither is a mode name, so both fail here.
        Assert.Contains(mode, LevelFile.ModeNames);

        // Read as the game reads it: winnable in the mode of its folder.
        LevelFile.Load(Path.Combine(root, relative), mode);
        // Allows level01 to level20 with two digits: level1, level00 and level21 are refused.
        Assert.Matches(@"^level(0[1-9]|1[0-9]|20)\.json$", Path.GetFileName(relative));
    }

    [Fact]
    public void LoadMode_FilesWhereThereAreAndBuiltInElsewhere_ReportsMissingAndBrokenSlots()
    {
        // The fresh GUID keeps runs at the same time out of each other's folders; the finally
        // block removes the folder even when an assertion fails.
        var root = Path.Combine(Path.GetTempPath(), "plinkara-levels-" + Guid.NewGuid().ToString("N"));
        var folder = Directory.CreateDirectory(Path.Combine(root, "HardMode")).FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "level01.json"),
                """{ "place": "forest", "post": { "position": [0, 0, 0] }, "objectives": { "balls": 1 }, "targets": [ { "kind": "ball", "position": [0, 0, -9] } ] }""");
            // Valid JSON with an unknown place, so the slot fails on its content and not on its
            // syntax.
            File.WriteAllText(Path.Combine(folder, "level02.json"), """{ "place": "moon" }""");
            var capture = new CaptureLogSink();
            var log = new DebugLog();
            log.AddSink(capture);

            var levels = LevelLibrary.LoadMode("HardMode", log, root);

            Assert.Equal(LevelLibrary.LevelsPerMode, levels.Length);
            Assert.Equal(1, levels[0].Objectives.Balls);
            Assert.Equal(LevelPlace.Forest, levels[0].Place);
            // The broken file and the missing ones play the mode's own built-in layouts.
            Assert.Equal(LevelPlace.Desert, levels[1].Place);
            // Index 19 is slot 20, as the array counts from 0 and the slots from 1.
            Assert.StartsWith("built-in", levels[19].Source);
            Assert.Contains(capture.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("level02.json:1: $.place: unknown place \"moon\""));
            // Slot 2 has a file, though a broken one, so it is reported as an error and the range
            // of missing slots starts at 3.
            Assert.Contains(capture.Lines, l => l.Level == LogLevel.Info && l.Message.Contains("HardMode 3-20 have no file"));
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void LoadMode_ShippedEasyLevels_ComeFromTheirFilesBesideTheProgram()
    {
        var levels = LevelLibrary.LoadMode("EasyMode", null);
        // A slot that fell back would have a Source starting with "built-in", so the path ending
        // proves that the file was found and read.
        for (int n = 1; n <= LevelLibrary.LevelsPerMode; n++)
            Assert.EndsWith(Path.Combine("EasyMode", LevelLibrary.FileName(n)), levels[n - 1].Source);
    }

    [Theory]
    [InlineData("EasyMode", LevelPlace.Forest)]
    [InlineData("HardMode", LevelPlace.Desert)]
    [InlineData("ChallengingMode", LevelPlace.Port)]
    public void ShippedFiles_OfAMode_PlayInItsPlaceUnderTitlesOfTheirOwn(string mode, LevelPlace place)
    {
        var folder = ShippedScriptTests.RepoFile(Path.Combine("src", "Plinkara.Content", "LevelData", mode));
        // Maps each title to the file that took it first, so that a clash can name both files. It
        // starts empty for each mode, so titles are compared only within one.
        var titles = new Dictionary<string, string>();
        foreach (var file in Directory.EnumerateFiles(folder, "level*.json"))
        {
            var level = LevelFile.Load(file, mode);
            var name = Path.GetFileName(file);
            Assert.True(level.Place == place, $"{name} plays in the {level.Place}, not the {place}");
            Assert.False(string.IsNullOrWhiteSpace(level.Title), $"{name} has no title");
            Assert.True(titles.TryAdd(level.Title!, name), $"{name} and {titles.GetValueOrDefault(level.Title!)} are both called '{level.Title}'");
        }
    }

    [Fact]
    public void LoadMode_AFileFailsInAnyOtherWay_OnlyItsSlotFallsBackAndTheLogNamesTheFile()
    {
        var root = Path.Combine(Path.GetTempPath(), "plinkara-levels-" + Guid.NewGuid().ToString("N"));
        var folder = Directory.CreateDirectory(Path.Combine(root, "EasyMode")).FullName;
        try
        {
            // The files play in the port and the easy mode's built-in layout in the forest, so the
            // place alone tells which of the two a slot got.
            for (int n = 1; n <= 3; n++)
                File.WriteAllText(Path.Combine(folder, LevelLibrary.FileName(n)),
                    """{ "place": "port", "post": { "position": [0, 0, 0] }, "objectives": { "balls": 1 }, "targets": [ { "kind": "ball", "position": [0, 0, -9] } ] }""");
            var capture = new CaptureLogSink();
            var log = new DebugLog();
            log.AddSink(capture);
            // The loader below compares paths as strings, so this must be built the same way
            // LoadMode builds its own.
            var broken = LevelLibrary.PathOf(root, "EasyMode", 2);

            // The replaced loader throws something other than a LevelFormatException for slot 2,
            // which shows that the fallback is not limited to format errors and that slot 3 is
            // still loaded afterwards.
            var levels = LevelLibrary.LoadMode("EasyMode", log, root,
                path => path == broken ? throw new OutOfMemoryException("a list too large") : LevelFile.Load(path));

            Assert.Equal([LevelPlace.Port, LevelPlace.Forest, LevelPlace.Port], levels[..3].Select(l => l.Place));
            Assert.True(levels[1].BuiltIn);
            Assert.Contains(capture.Lines, l => l.Level == LogLevel.Error
                && l.Message.Contains(broken) && l.Message.Contains("OutOfMemoryException") && l.Message.Contains("EasyMode level 2 uses its built-in layout"));
        }
        finally { Directory.Delete(root, true); }
    }
}
