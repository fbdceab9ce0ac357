using Xunit;

namespace TableFootball.Platform.Tests;

public sealed class FontAtlasTests
{
    [Fact]
    public void A_white_atlas_keeps_only_its_alpha_and_gives_back_the_same_atlas_and_one_with_any_colour_is_kept_whole()
    {
        byte[] white = [255, 0, 255, 7, 255, 128, 255, 255, 255, 1];
        var alpha = FontLibrary.PreparedFont.OnlyAlpha(white);
        Assert.Equal(new byte[] { 0, 7, 128, 255, 1 }, alpha);
        Assert.Equal(white, FontLibrary.PreparedFont.WhiteGrayAlpha(alpha));

        // a single pixel that is not white, the last included, and the gray would be lost: not alpha-only
        foreach (int at in new[] { 0, 4, 8 })
        {
            var tinted = (byte[])white.Clone();
            tinted[at] = 254;
            Assert.Null(FontLibrary.PreparedFont.OnlyAlpha(tinted));
        }
    }
}
