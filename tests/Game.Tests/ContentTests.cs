/*
 * Checks the game's drawn pictures, team names and generated sounds by measuring them rather than
 * by comparing them with stored samples. Picture tests build an image, then read single pixels or
 * pass it to the helpers: Signature reduces it to a coarse grid of colours, Difference turns two
 * signatures or two images into one number, and AverageColour gives the mean tint of a rectangle.
 * Sound tests go through a table that pairs a clip's name with its maker and its allowed length.
 * The tests share only that read-only table, so they can run in any order.
 */
namespace TableFootball.Tests;

public class ContentTests
{
    // ---------------------------------------------------------------- helpers

    /// <summary>Average colour of each cell of a cols × rows grid, alpha-weighted over a black backdrop (r, g, b per cell, 0…255).</summary>
    static double[] Signature(PixelImage img, int cols = 8, int rows = 6, int x0 = 0, int y0 = 0, int w = -1, int h = -1)
    {
        // A negative width or height means the full image size, and does not subtract x0 or y0. A
        // caller that passes an offset must therefore pass a size too, or the loops run beyond the
        // picture.
        if (w < 0) w = img.Width;
        if (h < 0) h = img.Height;
        var sig = new double[cols * rows * 3];
        // Pixels are counted per cell because integer division can give neighbouring cells
        // different numbers of pixels when the size is not a multiple of the grid.
        var count = new int[cols * rows];
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                // The order of operations matters: dividing by h first yields a whole row number,
                // which is then multiplied by cols. In a 256 × 160 picture with the default 8 × 6
                // grid, pixel (100, 80) gives row 80 * 6 / 160 = 3 and column 100 * 8 / 256 = 3,
                // so cell 27, whose colours start at sig[81].
                int cell = (y - y0) * rows / h * cols + (x - x0) * cols / w;
                var c = img[x, y];
                double a = c.a / 255.0;
                sig[cell * 3] += c.r * a; sig[cell * 3 + 1] += c.g * a; sig[cell * 3 + 2] += c.b * a;
                // Transparent pixels are counted although they add no colour, which is what
                // darkens a cell towards the black backdrop.
                count[cell]++;
            }
        // Three entries share one count, hence i / 3. An image smaller than the grid leaves some
        // cells without pixels; the minimum of 1 keeps those at 0 instead of NaN, which would
        // spoil later comparisons.
        for (int i = 0; i < sig.Length; i++) sig[i] /= Math.Max(1, count[i / 3]);
        return sig;
    }

    /// <summary>
    /// Mean absolute difference per channel, on the same 0…255 scale as the signatures. Both arrays
    /// must come from the same grid size, since entries are paired by index.
    /// </summary>
    static double Difference(double[] a, double[] b)
    {
        double sum = 0;
        for (int i = 0; i < a.Length; i++) sum += Math.Abs(a[i] - b[i]);
        return sum / a.Length;
    }

    /// <summary>
    /// Compares raw bytes, alpha included, so a result of exactly 0 means that the compared data is
    /// identical. Signatures would hide small local differences that this one shows.
    /// </summary>
    static double Difference(PixelImage a, PixelImage b)
    {
        double sum = 0;
        for (int i = 0; i < a.Rgba.Length; i++) sum += Math.Abs(a.Rgba[i] - b.Rgba[i]);
        return sum / a.Rgba.Length;
    }

    /// <summary>
    /// Unlike Signature, this divides by the summed alpha, so transparent pixels do not darken the
    /// result. x1 and y1 are exclusive. A fully transparent area gives 0 / 0 = NaN, and the
    /// comparisons made by the callers are then false, which fails their assertions.
    /// </summary>
    static (double r, double g, double b) AverageColour(PixelImage img, int x0, int y0, int x1, int y1)
    {
        double r = 0, g = 0, b = 0, n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var c = img[x, y];
                double a = c.a / 255.0;
                r += c.r * a; g += c.g * a; b += c.b * a; n += a;
            }
        return (r / n, g / n, b / n);
    }

    static void AssertOpaque(PixelImage img)
    {
        // Alpha is the fourth byte of each pixel, so the walk starts at 3 and steps by 4. For the
        // message, i / 4 is the pixel number: with a width of 64, i = 263 is pixel 65, reported as
        // 1,1.
        for (int i = 3; i < img.Rgba.Length; i += 4)
            Assert.True(img.Rgba[i] == 255, $"pixel {i / 4 % img.Width},{i / 4 / img.Width} is not opaque");
    }

    // ---------------------------------------------------------------- paint

    [Fact]
    public void Blending_over_mixes_colours_and_keeps_alpha_sensible()
    {
        var img = new PixelImage(2, 1);
        img[0, 0] = new Color32(0, 0, 0);                 // opaque black
        img[1, 0] = new Color32(0, 0, 0, 0);              // transparent
        Paint.Blend(img, 0, 0, new Color32(255, 255, 255, 128));
        Paint.Blend(img, 1, 0, new Color32(200, 100, 50, 128));
        Paint.Blend(img, 5, 5, Paint.White);              // off the picture: ignored

        // White at alpha 128 over black should give about 255 * 128 / 255 = 128; the two steps
        // either side leave room for rounding.
        Assert.InRange(img[0, 0].r, 126, 130);
        Assert.Equal(255, img[0, 0].a);
        // over a transparent pixel the colour stays as it is; only the alpha is partial
        Assert.Equal(new Color32(200, 100, 50, 128), img[1, 0]);
    }

    /// <summary>
    /// The cases cover a fractional centre, a small radius where edge pixels dominate the area, and
    /// a disc that crosses the left and bottom borders.
    /// </summary>
    [Theory]
    [InlineData(20.3f, 30.7f, 12.5f)]
    [InlineData(32f, 32f, 3.2f)]
    [InlineData(10f, 50f, 25f)]                            // partly outside the picture
    public void A_disc_covers_its_true_area(float cx, float cy, float r)
    {
        var img = new PixelImage(64, 64);
        Paint.Disc(img, cx, cy, r, Paint.White);
        double painted = 0, expected = 0;
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // Alpha is read as the covered share of a pixel, so soft edge pixels add fractions
                // and the sum is an area in pixels. Only pixels inside the picture enter either
                // sum, so a clipped disc is compared with its visible part.
                painted += img[x, y].a / 255.0;
                // reference: 8 × 8 samples per pixel
                for (int sy = 0; sy < 8; sy++)
                    for (int sx = 0; sx < 8; sx++)
                    {
                        double dx = x + (sx + 0.5) / 8 - cx, dy = y + (sy + 0.5) / 8 - cy;
                        if (dx * dx + dy * dy <= r * r) expected += 1.0 / 64;
                    }
            }
        // The 2 % scales with the disc and the extra pixel absorbs rounding on small ones. For r =
        // 3.2 the area is about 32.2, so roughly 30.5 to 33.8 is accepted.
        Assert.InRange(painted, expected * 0.98 - 1, expected * 1.02 + 1);
    }

    // ---------------------------------------------------------------- flags

    [Fact]
    public void The_flags_are_opaque_and_clearly_different_from_each_other()
    {
        // Signatures are kept for the pairwise pass below, so each flag is drawn and reduced once
        // rather than once per pair.
        var sigs = new double[Flags.Count][];
        for (int t = 0; t < Flags.Count; t++)
        {
            var flag = Flags.Flag(t);
            Assert.Equal((Flags.Width, Flags.Height), (flag.Width, flag.Height));
            AssertOpaque(flag);
            sigs[t] = Signature(flag);
        }
        for (int a = 0; a < Flags.Count; a++)
            for (int b = a + 1; b < Flags.Count; b++)
            {
                // the closest real pair (France and Italy: only the hoist third differs) is well above this
                double d = Difference(sigs[a], sigs[b]);
                Assert.True(d > 15, $"{Flags.EnglishName(a)} and {Flags.EnglishName(b)} look alike (difference {d:F1})");
            }
    }

    [Fact]
    public void Team_names_are_unique_and_the_Arabic_names_are_Arabic_script()
    {
        var english = new HashSet<string>();
        var arabic = new HashSet<string>();
        for (int t = 0; t < Flags.Count; t++)
        {
            string en = Flags.EnglishName(t), ar = Flags.ArabicName(t);
            // HashSet.Add returns false for a value already present, so one call both records the
            // name and detects a repeat.
            Assert.True(english.Add(en), $"English name '{en}' repeats");
            Assert.True(arabic.Add(ar), $"Arabic name '{ar}' repeats");
            // The plus sign also rejects an empty name. Accented letters, digits, hyphens and
            // apostrophes fail too, so a new team needs a plain spelling.
            Assert.Matches("^[A-Za-z ]+$", en);
            foreach (char ch in ar)
                Assert.True(ch == ' ' || (ch >= '\u0600' && ch <= '\u06FF'), $"'{ar}' has a non-Arabic character U+{(int)ch:X4}");
        }
        // Pins the numbering at its start: reordering the teams would otherwise pass the checks
        // above while changing what index 0 means.
        Assert.Equal("Brazil", Flags.EnglishName(0));
        Assert.Equal("البرازيل", Flags.ArabicName(0));
    }

    /// <summary>
    /// Valid teams run from 0 to Flags.Count - 1, so the first two cases sit just outside either
    /// end. The extreme integers would expose index arithmetic that overflows. Flags.Count has to
    /// stay a constant to be usable in an attribute.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(Flags.Count)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void An_unknown_team_gets_a_grey_flag_and_disc_rather_than_an_error(int team)
    {
        var flag = Flags.Flag(team);
        AssertOpaque(flag);
        var (r, g, b) = AverageColour(flag, 0, 0, flag.Width, flag.Height);
        // Grey means that the channel averages nearly agree. Only neighbouring channels are
        // compared, so red and blue may drift up to almost 24 apart.
        Assert.True(Math.Abs(r - g) < 12 && Math.Abs(g - b) < 12, $"unknown flag is not grey ({r:F0},{g:F0},{b:F0})");
        var sig = Signature(flag);
        // Uses the same threshold of 15 as the comparison between real flags, so the placeholder
        // must stand out as clearly as another team would.
        for (int t = 0; t < Flags.Count; t++)
            Assert.True(Difference(sig, Signature(Flags.Flag(t))) > 15, $"unknown flag looks like {Flags.EnglishName(t)}");

        var disc = Pictures.FlagDisc(team);
        Assert.Equal(0, disc[0, 0].a);
        Assert.Equal(255, disc[64, 64].a);
        Assert.False(string.IsNullOrEmpty(Flags.EnglishName(team)));
        Assert.False(string.IsNullOrEmpty(Flags.ArabicName(team)));
    }

    [Fact]
    public void Every_flag_disc_is_a_clean_disc_showing_its_own_flag()
    {
        const int size = Pictures.UnitSize;
        float c = size / 2f, r = Pictures.UnitRadius;
        // compare the same part of each flag: the square inside the disc, against the matching share of the flag
        int fx = (int)(Flags.Width * 0.15f), fy = (int)(Flags.Height * 0.15f);
        // The square reaches 0.7 r from the centre each way, which puts its corners at about 0.99
        // r, just inside the disc. Its side of 1.4 r is 70 % of the diameter, matching the 70 % of
        // the flag left after cutting 15 % from each edge. The disc is centred, so dx serves for
        // both axes.
        int dx = (int)(c - r * 0.7f), dw = (int)(r * 1.4f);
        var flagSigs = new double[Flags.Count][];
        for (int t = 0; t < Flags.Count; t++)
            flagSigs[t] = Signature(Flags.Flag(t), 4, 4, fx, fy, Flags.Width - 2 * fx, Flags.Height - 2 * fy);
        for (int t = 0; t < Flags.Count; t++)
        {
            var disc = Pictures.FlagDisc(t);
            Assert.Equal((size, size), (disc.Width, disc.Height));
            foreach (var (x, y) in new[] { (0, 0), (size - 1, 0), (0, size - 1), (size - 1, size - 1) })
                Assert.Equal(0, disc[x, y].a);
            // Probes two pixels outside the radius and, below, three pixels inside it. The gap
            // between them leaves room for a softened edge.
            Assert.Equal(0, disc[(int)(c + r + 2), (int)c].a);
            Assert.Equal(255, disc[(int)c, (int)c].a);
            Assert.Equal(255, disc[(int)(c + r - 3), (int)c].a);

            // the middle of the disc looks more like its own flag than any other flag
            var sig = Signature(disc, 4, 4, dx, dx, dw, dw);
            // Starts from flag 0 and moves on only for a strictly smaller difference, so a tie
            // keeps the lower index.
            int nearest = 0;
            for (int k = 1; k < Flags.Count; k++)
                if (Difference(sig, flagSigs[k]) < Difference(sig, flagSigs[nearest])) nearest = k;
            Assert.True(nearest == t, $"the {Flags.EnglishName(t)} disc looks most like {Flags.EnglishName(nearest)}");
        }
    }

    // ---------------------------------------------------------------- pictures

    [Fact]
    public void The_arrow_has_its_tip_on_the_left()
    {
        var arrow = Pictures.Arrow();
        // painted height of every column
        var height = new int[arrow.Width];
        for (int x = 0; x < arrow.Width; x++)
            for (int y = 0; y < arrow.Height; y++)
                if (arrow[x, y].a > 128) height[x]++;
        // The first and last columns with paint bound the arrow horizontally; transparent margins
        // are limited to an eighth of the width on each side by the range checks below.
        int first = Array.FindIndex(height, h => h > 0), last = Array.FindLastIndex(height, h => h > 0);
        int widest = Array.IndexOf(height, height.Max());
        // Measured two columns in from the end, so that a softened or rounded edge does not make
        // the tail look thinner than it is.
        int tailHeight = height[last - 2];
        Assert.InRange(first, 0, arrow.Width / 8);
        Assert.InRange(last, arrow.Width * 7 / 8, arrow.Width - 1);
        Assert.True(widest < arrow.Width / 2, $"the widest part (the head) is at x = {widest}");
        Assert.True(height[first + 2] < tailHeight, "the left end should be a narrow tip");
        // Integer arithmetic: a tail 11 pixels high gives 11 * 3 / 2 = 16, so the head must be at
        // least 17.
        Assert.True(height[widest] > tailHeight * 3 / 2, "the head should be much wider than the tail");
    }

    /// <summary>
    /// Supplies names instead of images, so a failing case can be identified in the test list and
    /// in the message. A name added here also needs an arm in the test's switch, because unmatched
    /// names fall through to the power ring.
    /// </summary>
    public static IEnumerable<object[]> Rings() => new[] { new object[] { "rim" }, new object[] { "selection" }, new object[] { "power" } };

    [Theory]
    [MemberData(nameof(Rings))]
    public void Rings_are_painted_around_a_transparent_middle(string which)
    {
        var img = which switch { "rim" => Pictures.UnitRim(), "selection" => Pictures.SelectionRing(), _ => Pictures.PowerRing() };
        int c = img.Width / 2;
        Assert.Equal(0, img[c, c].a);
        // A point off the axes, about 0.26 of the width from the centre, shows that the hole is
        // wide and not just one clear pixel in the middle.
        Assert.Equal(0, img[c + img.Width / 5, c - img.Width / 6].a);
        Assert.Equal(0, img[0, 0].a);
        // somewhere along the ring, in each quarter, it is strongly painted
        for (int q = 0; q < 4; q++)
        {
            int best = 0;
            for (int step = 0; step < 60; step++)
            {
                // q picks the quarter turn and step moves through it by 1.5 degrees: q = 1 with
                // step = 30 is 135 degrees.
                double ang = (q + step / 60.0) * Math.PI / 2;
                // Searches from a quarter to half of the width. Stopping below half keeps x and y
                // within a square image.
                for (int rr = img.Width / 4; rr < img.Width / 2; rr++)
                {
                    int x = c + (int)(Math.Cos(ang) * rr), y = c + (int)(Math.Sin(ang) * rr);
                    best = Math.Max(best, img[x, y].a);
                }
            }
            // One strong pixel per quarter is enough, so a ring with gaps or soft edges passes
            // while one with a missing quarter does not.
            Assert.True(best > 200, $"quarter {q} of the {which} ring is faint ({best})");
        }
    }

    [Fact]
    public void The_ball_is_round_with_dark_and_light_panels()
    {
        var ball = Pictures.Ball();
        Assert.Equal(0, ball[0, 0].a);
        Assert.Equal(0, ball[127, 127].a);
        Assert.Equal(255, ball[64, 64].a);
        int dark = 0, light = 0, inside = 0;
        for (int y = 0; y < ball.Height; y++)
            for (int x = 0; x < ball.Width; x++)
            {
                var p = ball[x, y];
                // Skips partly transparent edge pixels, so inside counts the solid area alone.
                if (p.a < 255) continue;
                inside++;
                int lum = (p.r + p.g + p.b) / 3;
                // Brightness from 70 to 170 counts as neither dark nor light, so shading between
                // the panels does not help to meet either quota.
                if (lum < 70) dark++;
                if (lum > 170) light++;
            }
        // Treats the solid pixels as a disc and allows a radius between 58 and 62, which is 10568
        // to 12076 pixels.
        Assert.InRange(inside, (int)(Math.PI * 58 * 58), (int)(Math.PI * 62 * 62));
        Assert.True(dark > inside / 10 && light > inside / 4, $"dark {dark}, light {light} of {inside}");
    }

    /// <summary>
    /// The three states are null for a kick still waiting, true for scored and false for missed.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(true)]
    [InlineData(false)]
    public void Penalty_lights_are_grey_green_or_red(bool? scored)
    {
        var img = Pictures.Light(scored);
        Assert.Equal(0, img[0, 0].a);
        // Samples a square of 24 × 24 pixels in the middle, away from the rim, so that a highlight
        // or outline has little weight in the mean.
        var (r, g, b) = AverageColour(img, 20, 20, 44, 44);
        switch (scored)
        {
            case true: Assert.True(g > r + 60 && g > b + 60, $"scored light is not green ({r:F0},{g:F0},{b:F0})"); break;
            case false: Assert.True(r > g + 60 && r > b + 60, $"missed light is not red ({r:F0},{g:F0},{b:F0})"); break;
            default: Assert.True(Math.Abs(r - g) < 20 && Math.Abs(g - b) < 25, $"waiting light is not grey ({r:F0},{g:F0},{b:F0})"); break;
        }
    }

    [Fact]
    public void The_five_result_pictures_are_clearly_different()
    {
        var pics = new PixelImage[5];
        for (int k = 0; k < 5; k++)
        {
            pics[k] = ResultPictures.Picture(k);
            Assert.Equal((256, 160), (pics[k].Width, pics[k].Height));
        }
        for (int a = 0; a < 5; a++)
            for (int b = a + 1; b < 5; b++)
            {
                // A 16 × 10 grid on 256 × 160 gives cells of 16 × 16 pixels, finer than the
                // default, so that smaller details still move the result.
                double d = Difference(Signature(pics[a], 16, 10), Signature(pics[b], 16, 10));
                Assert.True(d > 6, $"result pictures {a} and {b} look alike ({d:F1})");
            }
        // an unknown kind still gives a picture
        Assert.Equal(0, Difference(ResultPictures.Picture(99), pics[4]));
    }

    [Theory]
    [InlineData(256, 96)]
    [InlineData(120, 40)]
    [InlineData(40, 120)]
    [InlineData(8, 8)]
    [InlineData(1, 1)]
    public void Buttons_have_see_through_corners_and_a_face_in_their_colour(int w, int h)
    {
        var fill = new Color32(40, 170, 70);
        var img = Pictures.Button(w, h, fill);
        Assert.Equal((w, h), (img.Width, img.Height));
        // The sizes 8 × 8 and 1 × 1 end here: drawing without an exception and returning the
        // requested size is the whole check for them.
        if (w < 16 || h < 16) return;   // tiny sizes only need to work
        Assert.Equal(0, img[0, 0].a);
        Assert.Equal(0, img[w - 1, h - 1].a);
        var centre = img[w / 2, h / 2];
        Assert.Equal(255, centre.a);
        // The fill's green leads red by 130 and blue by 100, so a margin of 60 tolerates shading
        // on the face but not a different colour.
        Assert.True(centre.g > centre.r + 60 && centre.g > centre.b + 60, $"button face is {centre}");
    }

    [Fact]
    public void The_pitch_is_opaque_green_with_white_lines()
    {
        var pitch = Pictures.Pitch(1024, 482);
        AssertOpaque(pitch);
        // the halfway line runs down the middle
        for (int y = 60; y < 420; y += 40)
        {
            var p = pitch[512, y];
            Assert.True(p.r > 200 && p.g > 200 && p.b > 200, $"halfway line at y = {y} is {p}");
        }
        // between the lines it is grass
        foreach (var (x, y) in new[] { (300, 100), (700, 400), (180, 241) })
        {
            var p = pitch[x, y];
            Assert.True(p.g > p.r + 40 && p.g > p.b + 40, $"grass at {x},{y} is {p}");
        }
        // odd sizes still work
        AssertOpaque(Pictures.Pitch(34, 16));
        AssertOpaque(Pictures.Pitch(1, 1));
    }

    [Fact]
    public void Overlay_panels_are_see_through_with_round_corners()
    {
        var panel = Pictures.Panel(300, 200);
        Assert.Equal(0, panel[0, 0].a);
        // Both bounds matter: the lower one keeps the panel dark enough to set off what lies on
        // it, the upper one keeps the scene visible through it.
        Assert.InRange(panel[150, 100].a, 150, 250);
        Assert.True(panel[150, 100].r < 80, "the panel should be dark");
    }

    // ---------------------------------------------------------------- sounds

    static readonly Dictionary<string, (Func<AudioClip> make, float min, float max)> clips = new()
    {
        ["StartWhistle"] = (Sounds.StartWhistle, 0.4f, 0.7f),
        ["FinishWhistle"] = (Sounds.FinishWhistle, 1.2f, 2.5f),
        ["Kick"] = (Sounds.Kick, 0.06f, 0.2f),
        ["PostHit"] = (Sounds.PostHit, 0.25f, 0.6f),
        ["CrowdChant0"] = (() => Sounds.CrowdChant(0), 2f, 4f),
        ["CrowdChant1"] = (() => Sounds.CrowdChant(1), 2f, 4f),
        ["CrowdChant2"] = (() => Sounds.CrowdChant(2), 2f, 4f),
        ["GoalCheer"] = (Sounds.GoalCheer, 2f, 3f),
        ["GoalHorn"] = (Sounds.GoalHorn, 0.7f, 1.3f),
        ["Tap"] = (Sounds.Tap, 0.02f, 0.08f),
        ["CoinsCheckout"] = (Sounds.CoinsCheckout, 0.3f, 0.7f),
    };

    /// <summary>
    /// Yields the keys only; the test looks up the maker and limits itself, so an entry added to
    /// the table is tested without further changes.
    /// </summary>
    public static IEnumerable<object[]> ClipNames()
    {
        foreach (var name in clips.Keys) yield return new object[] { name };
    }

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Every_sound_is_audible_below_full_scale_and_starts_and_ends_at_silence(string name)
    {
        // make is a function, not a finished clip, which lets the test generate the sound twice
        // and compare the runs. min and max are lengths in seconds.
        var (make, min, max) = clips[name];
        var clip = make();
        Assert.Equal(22050, clip.SampleRate);
        Assert.InRange(clip.length, min, max);
        var s = clip.Samples;
        float peak = 0;
        double sum = 0;
        foreach (float v in s)
        {
            // Checked before the sums, because a single NaN would carry into sum and make the
            // later failure hard to trace.
            Assert.False(float.IsNaN(v) || float.IsInfinity(v));
            peak = Math.Max(peak, Math.Abs(v));
            sum += v * v;
        }
        Assert.InRange(peak, 0.5f, 0.9f);
        // The root mean square catches clips that are silent apart from a spike: one sample of 0.9
        // in a second of silence passes the peak check but gives only about 0.006 here.
        Assert.True(Math.Sqrt(sum / s.Length) > 0.03, $"{name} is nearly silent");
        Assert.True(Math.Abs(s[0]) < 0.01f && Math.Abs(s[^1]) < 0.01f, $"{name} starts or ends with a click");
        // no jump at the very start either (the fade-in is not skipped)
        for (int i = 1; i < 8; i++) Assert.True(Math.Abs(s[i]) < 0.2f, $"{name} jumps in at sample {i}");
        // the same every run
        Assert.Equal(s, make().Samples);
    }

    [Fact]
    public void The_chant_variants_differ_and_any_variant_number_is_accepted()
    {
        var a = Sounds.CrowdChant(0).Samples;
        var b = Sounds.CrowdChant(1).Samples;
        var c = Sounds.CrowdChant(2).Samples;
        Assert.NotEqual(a, b);
        Assert.NotEqual(b, c);
        Assert.NotEqual(a, c);
        // Numbers below and above the three tested variants must still give samples; which variant
        // they map to is left open.
        Assert.NotEmpty(Sounds.CrowdChant(-1).Samples);
        Assert.NotEmpty(Sounds.CrowdChant(7).Samples);
    }
}
