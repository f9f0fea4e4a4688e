/*
 * Checks that CodepointSet.AddFrom returns true only when the text holds a codepoint the set
 * lacks, and that it counts codepoints, not UTF-16 units.
 */
using Tidewell.Engine;

namespace Tidewell.Engine.Tests.Rendering;

public sealed class CodepointSetTests
{
    [Fact]
    public void GrowsOnlyForNewCodepointsIncludingOnesBeyondTheBasicPlane()
    {
        var set = new CodepointSet();
        int latin = set.Count;

        Assert.False(set.AddFrom("Tidewell"));
        Assert.True(set.AddFrom("潮汐"));
        Assert.False(set.AddFrom("潮汐 Tidewell"));
        Assert.True(set.AddFrom("𠀋")); // a surrogate pair is one codepoint

        Assert.Equal(latin + 3, set.Count);
        Assert.Contains(0x2000B, set.ToArray());
    }
}
