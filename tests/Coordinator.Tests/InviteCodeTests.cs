/*
 * Pins down what an invite code looks like and which typed forms are accepted. It samples made
 * codes, runs a table of typed input through TryParse, and takes one made code through Display and
 * back.
 */
using System.Linq;
using TableFootball.Rendezvous;
using Xunit;

namespace TableFootball.Coordinator.Tests;

public class InviteCodeTests
{
    [Fact]
    public void The_alphabet_has_no_look_alikes_and_made_codes_use_all_of_it()
    {
        foreach (char c in "0O1IL") Assert.DoesNotContain(c, InviteCode.Alphabet);
        // No character appears twice, which would make it turn up more often than the others.
        Assert.Equal(InviteCode.Alphabet.Length, InviteCode.Alphabet.Distinct().Count());
        var codes = Enumerable.Range(0, 2000).Select(_ => InviteCode.Make()).ToList();
        Assert.All(codes, c => Assert.True(InviteCode.IsCanonical(c), c));
        // 12,000 characters drawn: every one of the 31 turns up, and codes do not repeat
        Assert.Equal(InviteCode.Alphabet.Length, codes.SelectMany(c => c).Distinct().Count());
        Assert.Equal(codes.Count, codes.Distinct().Count());
    }

    /// <summary>
    /// The dash is accepted only in the middle and white space only at the ends. Look-alikes such
    /// as O or 1 are refused, not read as another character.
    /// </summary>
    [Theory]
    [InlineData("K7QX9P", "K7QX9P")]
    [InlineData("K7Q-X9P", "K7QX9P")]
    [InlineData("k7q-x9p", "K7QX9P")]
    [InlineData("  k7qx9P \n", "K7QX9P")]
    [InlineData("K7Q X9P", null)]
    [InlineData("K7-QX9P", null)]
    [InlineData("K7Q--X9P", null)]
    [InlineData("K7QX9", null)]
    [InlineData("K7QX9PP", null)]
    [InlineData("K0QX9P", null)]
    [InlineData("KOQX9P", null)]
    [InlineData("K1QX9P", null)]
    [InlineData("KIQX9P", null)]
    [InlineData("KLQX9P", null)]
    [InlineData("K7QX9Ö", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Typed_codes_read_in_any_case_with_or_without_the_dash(string? typed, string? expected)
    {
        Assert.Equal(expected != null, InviteCode.TryParse(typed, out var code));
        // A refused input must also leave the out value null, since expected is null in those
        // rows.
        Assert.Equal(expected, code);
    }

    [Fact]
    public void A_code_is_shown_in_two_groups_of_three_and_reads_back()
    {
        var code = InviteCode.Make();
        var shown = InviteCode.Display(code);
        // The pattern checks only the grouping and is looser than the alphabet: it would let I, L
        // and O through.
        Assert.Matches("^[2-9A-Z]{3}-[2-9A-Z]{3}$", shown);
        Assert.True(InviteCode.TryParse(shown, out var back));
        Assert.Equal(code, back);
    }
}
