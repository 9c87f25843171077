/*
 * Tests reading preferences back, using the in-memory store. Values are written as an int, a float
 * or a string and read as the same or another type, which pins down the conversions, the fallback
 * to the caller's default and the replacing of a key's kind. The last test checks that repeated
 * reads allocate nothing.
 */
using Plinkara.Engine.Storage;

namespace Plinkara.Engine.Tests.Storage;

public class PreferenceReadTests
{
    [Fact]
    public void Get_AbsentKey_ReturnsDefault()
    {
        var store = new MemoryPreferenceStore();

        Assert.Equal(0, store.GetInt("missing"));
        Assert.Equal(0f, store.GetFloat("missing"));
        Assert.Equal("", store.GetString("missing"));
        Assert.Equal(4, store.GetInt("missing", 4));
        Assert.False(store.HasKey("missing"));
        Assert.False(store.TryGetRaw("missing", out _));
    }

    // Reads use the defaults 5 / 5.5 / "d" so a fallback is told apart from a real 0.
    [Theory]
    [InlineData("int", 7, "float", 7f)]
    [InlineData("int", 16777217, "float", 16777216f)]
    [InlineData("int", -3, "string", "-3")]
    [InlineData("float", 2.9f, "int", 2)]
    [InlineData("float", -2.9f, "int", -2)]
    [InlineData("float", 1e20f, "int", int.MaxValue)]
    [InlineData("float", -1e20f, "int", int.MinValue)]
    [InlineData("float", float.NaN, "int", 5)]
    [InlineData("float", 0.1f, "string", "0.1")]
    [InlineData("float", -1.5e-7f, "string", "-1.5E-07")]
    [InlineData("string", "12", "int", 5)]
    [InlineData("string", "12", "float", 5.5f)]
    [InlineData("string", "abc", "string", "abc")]
    public void Get_KeyStoredAsOtherType_Converts(string setAs, object stored, string readAs, object expected)
    {
        var store = new MemoryPreferenceStore();
        switch (setAs)
        {
            // Unboxing needs the exact type, so a row marked "int" must carry an int literal and a
            // "float" row one with an f.
            case "int": store.SetInt("k", (int)stored); break;
            case "float": store.SetFloat("k", (float)stored); break;
            default: store.SetString("k", (string)stored); break;
        }

        // The int, float and string arms share no common type, so each is boxed as its own type,
        // and 7f is compared as a float.
        object actual = readAs switch
        {
            "int" => store.GetInt("k", 5),
            "float" => store.GetFloat("k", 5.5f),
            _ => store.GetString("k", "d"),
        };

        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Set_SameKeyOtherType_ReplacesKind()
    {
        var store = new MemoryPreferenceStore();
        store.SetString("k", "text");
        store.SetFloat("k", 1.25f);

        Assert.True(store.TryGetRaw("k", out var raw));
        Assert.Equal(PreferenceKind.Float, raw.Kind);
        Assert.Equal("1.25", raw.ToString());
        Assert.Equal(1, store.GetInt("k"));
    }

    [Fact]
    public void Get_ManyReadsOfEveryKind_AllocateNothing()
    {
        var store = new MemoryPreferenceStore();
        store.SetFloat("sensitivity", 2.5f);
        store.SetInt("coins", 120);
        store.SetString("name", "abc");
        float sum = 0;
        // The warm-up lets one-time work, such as making the text of a number, happen before
        // counting. GetString on "coins" and "sensitivity" must then return text without building
        // it again.
        for (int i = 0; i < 10; i++) Read();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) Read();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.NotEqual(0, sum);

        void Read()
        {
            // One call adds 2.5 + 2 + 120 + 3 + 3 + 0 + 0 + 1 = 131.5. Using the results in sum
            // keeps the reads from being dropped as unused.
            sum += store.GetFloat("sensitivity") + store.GetInt("sensitivity") + store.GetFloat("coins")
                + store.GetString("coins").Length + store.GetString("sensitivity").Length
                + store.GetInt("name") + store.GetInt("absent") + (store.HasKey("name") ? 1 : 0);
        }
    }
}
