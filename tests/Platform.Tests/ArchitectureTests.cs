using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.RegularExpressions;
using Xunit;

namespace TableFootball.Platform.Tests;

/// <summary>
/// The engine knows nothing of the game it runs: its sources and its tests name no team, goal,
/// coin or football, none of the game's stored keys and not the product. The game hands the
/// engine its name, screen, background and data folder through <see cref="EngineOptions"/>.
/// </summary>
public class ArchitectureTests
{
    /// <summary>The engine's own namespaces carry the solution's name; they are the one exception.</summary>
    static readonly string[] OwnNamespaces = { "TableFootball.Platform", "TableFootball.Testing" };

    static readonly string[] GameWords = { "team", "goal", "coin", "football" };

    static readonly Regex Words = new(@"[A-Z]?[a-z]+|[A-Z]+(?![a-z])");
    static readonly Regex ProductName = new(@"table[\s_-]?football", RegexOptions.IgnoreCase);
    static readonly Regex Constant = new(@"(?:\s=|=>)\s*""([^""\n]+)""");

    [Fact]
    public void The_engine_and_its_tests_never_name_the_game()
    {
        string root = RepositoryRoot();
        var keys = StoredKeys(File.ReadAllText(Path.Combine(root, "src", "Game", "core", "Keys.cs")));
        Assert.Contains("GameMode", keys); // the key list was read, not left empty

        var hits = new[] { Path.Combine("src", "Platform"), Path.Combine("tests", "Platform.Tests") }
            .SelectMany(dir => Directory.EnumerateFiles(Path.Combine(root, dir), "*.cs", SearchOption.AllDirectories))
            .Where(p => !p.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")
                        && !p.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .Where(p => Path.GetFileName(p) != "ArchitectureTests.cs") // this file names the words it looks for
            .SelectMany(p => File.ReadAllLines(p).Select((line, i) => (at: $"{Path.GetRelativePath(root, p)}:{i + 1}", found: GameWordsIn(line, keys))))
            .Where(h => h.found.Count > 0)
            .Select(h => $"{h.at}: {string.Join(", ", h.found)}")
            .ToList();
        Assert.True(hits.Count == 0, "The engine names the game:\n" + string.Join("\n", hits));
    }

    [Theory]
    [InlineData("    Box(\"goal\", \"net\", Vec3.Zero);", "goal")]
    [InlineData("var homeTeams = new List<int>();", "team")]
    [InlineData("/// <summary>Adds coins to the purse.</summary>", "coin")]
    [InlineData("title = \"Table Football\";", "Table Football")]
    [InlineData("Path.Combine(root, \"table-football\")", "table-football")]
    [InlineData("class FootballPitch { }", "football")]
    [InlineData("prefs.SetInt(\"PlayerMoney\", 3);", "PlayerMoney")]
    [InlineData("p.HasKey(\"shopItem-\" + 2)", "shopItem-")]
    [InlineData("namespace TableFootball.Platform;", "")]
    [InlineData("using TableFootball.Testing;", "")]
    [InlineData("var steam = coincidence + goalkeeper;", "goal")]
    [InlineData("int score = game.Coincide(steamed);", "")]
    [InlineData("prefs.SetInt(\"Volume\", 3); // a game mode", "")]
    public void A_line_that_names_the_game_is_caught(string line, string expected)
    {
        var found = GameWordsIn(line, StoredKeys("const string GameMode = \"GameMode\"; const string PlayerMoney = \"PlayerMoney\"; static string ShopItem(int i) => \"shopItem-\" + i;"));
        if (expected == "") Assert.Empty(found);
        else Assert.Contains(expected, found);
    }

    /// <summary>Every text the game's key list spells out: whole keys and the prefixes of numbered ones.</summary>
    static string[] StoredKeys(string keysSource) =>
        Constant.Matches(keysSource).Select(m => m.Groups[1].Value).Where(k => k.Length > 0).Distinct().ToArray();

    static List<string> GameWordsIn(string line, string[] keys)
    {
        foreach (var own in OwnNamespaces) line = line.Replace(own, " ", StringComparison.Ordinal);
        var found = new List<string>();
        foreach (Match m in ProductName.Matches(line)) found.Add(m.Value);
        line = ProductName.Replace(line, " ");
        foreach (Match w in Words.Matches(line))
        {
            string word = w.Value.ToLowerInvariant();
            // "goalkeeper" is a goal word too; "coincide" and "steam" are not
            foreach (var g in GameWords)
                if (word == g || word == g + "s" || (g == "goal" && word.StartsWith(g, StringComparison.Ordinal)))
                    found.Add(g);
        }
        foreach (var key in keys)
            if (Regex.IsMatch(line, @"(?<![A-Za-z0-9_])" + Regex.Escape(key) + @"(?![a-z])"))
                found.Add(key);
        return found;
    }

    static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "TableFootball.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The repository root (TableFootball.slnx) is not above " + AppContext.BaseDirectory);
    }
}
