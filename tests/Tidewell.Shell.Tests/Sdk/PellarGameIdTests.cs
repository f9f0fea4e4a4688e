/*
 * Checks that PellarGameID and PellarGameIDStr show one stored value: setting the number yields
 * its decimal text, and the number is parsed from whatever text is held.
 */
namespace Tidewell.Shell.Tests.Sdk;

public sealed class PellarGameIdTests : SdkTestBase
{
    [Theory]
    [InlineData(-12L, "-12")]
    [InlineData(0L, "0")]
    [InlineData(long.MaxValue, "9223372036854775807")]
    public void SettingTheNumberStoresItsDecimalText(long id, string text)
    {
        Bridge.PellarGameID = id;
        Assert.Equal(text, Bridge.PellarGameIDStr);
    }

    /// <summary>
    /// 99999999999999999999 exceeds long.MaxValue and reads as 0, like null, the inner space and
    /// the hex prefix.
    /// </summary>
    [Theory]
    [InlineData("42", 42L)]
    [InlineData("-12", -12L)]
    [InlineData("+7", 7L)]
    [InlineData(null, 0L)]
    [InlineData("", 0L)]
    [InlineData("4 2", 0L)]
    [InlineData("0x10", 0L)]
    [InlineData("99999999999999999999", 0L)]
    public void TheTextReadsAsADecimalNumberOrZero(string? text, long expected)
    {
        Bridge.PellarGameIDStr = text;
        Assert.Equal(expected, Bridge.PellarGameID);
    }
}
