using Parkade.Engine.Core;
using Xunit;

namespace Parkade.Engine.Tests;

public class StableHashTests
{
    // Known FNV-1a values for ASCII (each char hashed as its two UTF-16 bytes, the high one zero),
    // so a change of seed or of the mixing step shows here, in any process.
    [Theory]
    [InlineData("", 2166136261u)]
    [InlineData("a", 0x2B24D044u)]
    public void Hash_is_fixed_across_runs(string text, uint expected) => Assert.Equal(expected, StableHash.Of(text));

    [Fact]
    public void Names_that_differ_only_beyond_ascii_hash_apart()
    {
        Assert.NotEqual(StableHash.Of("L1-zone-\u0101"), StableHash.Of("L1-zone-\u0001"));
        Assert.NotEqual(StableHash.Of("L18-oil-1"), StableHash.Of("L18-oil-2"));
    }
}
