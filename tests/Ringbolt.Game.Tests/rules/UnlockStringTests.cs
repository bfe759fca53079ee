using Ringbolt.Game.Rules;

namespace Ringbolt.Game.Tests.Rules;

/// <summary>The roster's unlock string without a scene: read over the roster's defaults, written back in order.</summary>
public sealed class UnlockStringTests
{
    private static readonly (string, bool)[] Roster = { ("001", true), ("002", false) };

    public static TheoryData<string, string, int> Merges => new()
    {
        // stored, written back (exactly, in order), unlocked count
        { "", "001,True;002,False", 1 },
        { "002,True", "001,True;002,True", 2 },
        { "002,true", "001,True;002,true", 1 },              // only "True" exactly unlocks; the text is kept
        { "005,True", "001,True;002,False;005,True", 2 },    // ids the roster does not have are kept, at the end
        { "007,False;005,True", "001,True;002,False;007,False;005,True", 2 },
        { "002", "001,True;002,False", 1 },                  // no comma: skipped
        { "001,True;;002,True", "001,True;002,True", 2 },    // empty entries skipped
        { ";", "001,True;002,False", 1 },
        { "002,True,x", "001,True;002,True", 2 },            // after the flag: ignored
        { "002,False;002,True", "001,True;002,True", 2 },    // the later entry wins
        { "001,False", "001,False;002,False", 0 },           // a stored flag beats the roster's default
        { " 002,True", "001,True;002,False; 002,True", 2 },  // nothing trimmed
        { ",True", "001,True;002,False;,True", 2 },          // an empty id is an id
        { "002,", "001,True;002,", 1 },                      // an empty flag is a flag
    };

    [Theory]
    [MemberData(nameof(Merges))]
    public void The_stored_string_is_read_over_the_roster_and_written_back_in_order(string stored, string written, int unlocked)
    {
        var data = new Dictionary<string, string> { ["stale"] = "True" };
        UnlockString.Merge(data, Roster, stored);
        Assert.Equal(written, UnlockString.Format(data));
        Assert.Equal(unlocked, UnlockString.CountUnlocked(data.Values));

        // What is written reads back to the same map.
        var again = new Dictionary<string, string>();
        UnlockString.Merge(again, Roster, written);
        Assert.Equal(data, again);

        // The check that spares writing it out says yes to exactly that text.
        Assert.True(UnlockString.FormatsAs(data, written));
        foreach (var other in new[] { written + ";", written[..^1], ";" + written, written.Replace(',', ';'), "", stored + "x" })
            if (other != written) Assert.False(UnlockString.FormatsAs(data, other), other);
    }

    [Fact]
    public void An_empty_map_is_the_empty_text_and_reads_back_empty()
    {
        Assert.Equal("", UnlockString.Format(new Dictionary<string, string>()));
        Assert.Empty(UnlockString.Parse(""));
    }

    [Theory]
    [InlineData("True", true)]
    [InlineData("true", false)]
    [InlineData("TRUE", false)]
    [InlineData("True ", false)]
    [InlineData("False", false)]
    [InlineData("", false)]
    public void Only_exactly_True_means_unlocked(string flag, bool unlocked) =>
        Assert.Equal(unlocked, UnlockString.IsUnlocked(flag));
}
