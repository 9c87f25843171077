using CsCheck;
using Plinkara.Fuzz;

namespace Plinkara.Desktop.Tests;

/// <summary>
/// Every file the game reads, fed mutated valid documents: each is read, or refused with the
/// format's own error, or falls back soundly; none throws past the reader or hangs.
/// </summary>
public class FuzzTests
{
    private static readonly TimeSpan PerCase = TimeSpan.FromSeconds(10);

    [Theory]
    [InlineData(FuzzFormat.Level, 1500)]
    [InlineData(FuzzFormat.Script, 1500)]
    [InlineData(FuzzFormat.Settings, 600)]
    [InlineData(FuzzFormat.Store, 150)]
    [InlineData(FuzzFormat.RemoteConfig, 600)]
    [InlineData(FuzzFormat.RemoteConfigCache, 600)]
    [InlineData(FuzzFormat.Review, 600)]
    [InlineData(FuzzFormat.AnalyticsQueue, 150)]
    public void Reader_MutatedDocuments_ReadOrRefusedNeverThrowsOrHangs(FuzzFormat format, int cases)
    {
        // Two threads: the window tests beside these need the cores more.
        var report = Fuzzer.Run(format, cases, PerCase, threads: 2);

        Assert.True(report.Faults + report.Hangs == 0, report + "\n" + string.Join("\n", report.FirstFaults));
        Assert.Equal(cases, report.Cases);
        // The mutations must reach past the first check: some documents stay readable.
        if (format is not (FuzzFormat.Store or FuzzFormat.AnalyticsQueue)) Assert.InRange(report.Accepted, 1, cases - 1);
    }

    [Fact]
    public void Mutator_RepeatKey_WritesAMemberTwiceUnderOneName()
    {
        var seed = "{\"width\":1280,\"ads\":{\"fill\":1}}"u8.ToArray();
        var repeated = 0;
        for (int where = 0; where < 3; where++)
            for (int pick = 0; pick < 4; pick++)
            {
                var text = System.Text.Encoding.UTF8.GetString(JsonMutator.Apply(seed, [new Mutation(MutationKind.RepeatKey, where, pick)]));
                Assert.DoesNotContain("@@", text);
                foreach (var name in new[] { "\"width\":", "\"ads\":", "\"fill\":" })
                    if (text.Split(name).Length == 3) repeated++;
            }
        Assert.True(repeated >= 8, $"{repeated} of 12 mutations repeated a key");
    }

    [Fact]
    public void LevelSample_ShippedLevel_IsBuiltAndPlayedWithoutAnErrorLine()
    {
        // The path the fuzzer plays a sample of the accepted levels through, on a level that must pass it.
        var level = Plinkara.Content.Levels.LevelFile.Parse(Seeds.Levels()[0], "fuzz.json");
        LevelPlay.Run(level, 100);
    }

    [Fact]
    public void Fuzzer_CheckThatThrowsOrNeverReturns_CountedAsFaultAndHangAndTheRunEnds()
    {
        var inputs = Gen.Int[0, 2].Select(i => new[] { (byte)i });
        using var never = new ManualResetEventSlim();
        var report = Fuzzer.Run(FuzzFormat.Level, inputs, input => input[0] switch
        {
            0 => FuzzOutcome.Accepted,
            1 => throw new InvalidOperationException("past the boundary"),
            _ => never.Wait(Timeout.Infinite) ? FuzzOutcome.Accepted : FuzzOutcome.Rejected,
        }, cases: 24, perCase: TimeSpan.FromSeconds(1), threads: 1);
        never.Set();

        Assert.Equal(24, report.Cases);
        Assert.True(report.Accepted > 0 && report.Faults > 0 && report.Hangs > 0, report.ToString());
        Assert.Contains(report.FirstFaults, f => f.StartsWith("InvalidOperationException: past the boundary", StringComparison.Ordinal));
    }

    [Fact]
    public void Mutator_EveryKind_ChangesTheDocument()
    {
        var seed = "{\"a\":[1,2,{\"b\":\"x\"}],\"c\":true}"u8.ToArray();
        foreach (var kind in Enum.GetValues<MutationKind>())
        {
            var changed = false;
            for (int where = 0; where < 8 && !changed; where++)
                changed = !JsonMutator.Apply(seed, [new Mutation(kind, where, 3)]).AsSpan().SequenceEqual(seed);
            Assert.True(changed, kind + " left the document as it was");
        }
    }
}
