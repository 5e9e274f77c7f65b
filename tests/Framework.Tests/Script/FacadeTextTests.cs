/*
 * Checks text helpers that scripts call on LuaHelper, each test passing literal arguments and
 * comparing the returned text or length.
 */
namespace Framework.Tests.Script;

/// <summary>The facade's text members; lengths count UTF-16 code units.</summary>
public sealed class FacadeTextTests
{
    [Theory]
    [InlineData("{0} of {1}", "3 of 1.5")]
    [InlineData("   ", "   ")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void TextFormat_fills_numbered_placeholders_and_leaves_a_blank_text(string? format, string? expected) =>
        Assert.Equal(expected, LuaHelper.TextFormat(format, 3, 1.5));

    /// <summary>
    /// The length is capped at the whole text's length, not at what remains after start: "abcd", 0,
    /// 10 becomes 0, 4.
    /// </summary>
    [Theory]
    [InlineData("abcd", 0, 10, "abcd")]
    [InlineData("abcd", 1, 2, "bc")]
    [InlineData("😀ab", 0, 2, "😀")] // one emoji is two code units
    [InlineData(null, 0, 3, null)]
    public void Substring_cuts_the_length_down_to_the_text(string? text, int start, int length, string? expected) =>
        Assert.Equal(expected, LuaHelper.Substring(text, start, length));

    [Fact]
    public void Substring_past_the_end_after_the_cut_is_an_argument_error()
    {
        // The cap turns 10 into 4, and 1 + 4 = 5 runs past the four units, so it throws.
        Assert.ThrowsAny<ArgumentException>(() => LuaHelper.Substring("abcd", 1, 10));
        Assert.Equal((0, 4, 3), (LuaHelper.StrLength(null), LuaHelper.StrLength("abcd"), LuaHelper.StrLength("😀a")));
    }
}
