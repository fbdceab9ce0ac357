/*
 * Checks how a "first-last" display setting is parsed: blanks are accepted and equal ends allowed,
 * while missing, reversed, incomplete or negative input falls back to 90 to 120.
 */
namespace TableFootball.Tests.EndToEnd;

public sealed class DisplayRangeTests
{
    [Theory]
    [InlineData("200-260", 200, 260)]
    [InlineData(" 300 - 300 ", 300, 300)]
    [InlineData(null, 90, 120)]
    [InlineData("", 90, 120)]
    [InlineData("260-200", 90, 120)]
    [InlineData("200", 90, 120)]
    [InlineData("-5-10", 90, 120)]
    public void The_window_tests_take_their_displays_from_the_range_named_else_90_to_120(string? setting, int first, int last) =>
        Assert.Equal((first, last), GameWindow.DisplayRange(setting));
}
