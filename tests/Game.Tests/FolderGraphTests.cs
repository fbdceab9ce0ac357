using System.IO;
using System.Text.RegularExpressions;

namespace TableFootball.Tests;

/// <summary>
/// Each folder of the game is a namespace of its own, and the folders depend on each other
/// without cycles, but for the match state that the match, its line-ups and the computer side share.
/// The graph is read from the sources: using directives and names written out in full or from
/// the root namespace (TableFootball.Ui.SceneKit, Ui.SceneKit).
/// </summary>
public class FolderGraphTests
{
    static readonly string[] AllowedCycle = { "Match", "Opponent", "Teams" };

    [Fact]
    public void Every_folder_of_the_game_is_its_own_namespace()
    {
        var wrong = GameSources()
            .Where(f => TypesDeclared(f.text).Any()) // global usings declare no namespace
            .Select(f => (f.path, expected: NamespaceOf(f.path), found: DeclaredNamespace(f.text)))
            .Where(f => f.found != f.expected)
            .Select(f => $"{f.path}: namespace {f.found ?? "(none)"}, expected {f.expected}")
            .ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void Every_public_type_of_the_game_and_the_engine_has_a_file_named_after_it()
    {
        var wrong = new[] { "Game", "Platform" }
            .SelectMany(project => Sources(Path.Combine("src", project)))
            .SelectMany(f => TopLevelPublicTypes(f.text).Select(type => (f.path, type)))
            .Where(t => t.type != Path.GetFileName(t.path).Split('.')[0]) // MatchSceneKit.Pitch.cs holds part of MatchSceneKit
            .Select(t => $"{t.path}: {t.type}")
            .ToList();
        Assert.True(wrong.Count == 0, "Public types in a file of another name:\n" + string.Join("\n", wrong));
    }

    [Theory]
    [InlineData("public sealed class Shot { }\npublic enum Side { A, B }", "Shot,Side")]
    [InlineData("/// <summary>x</summary>\npublic readonly record struct Pair(int A, int B);\ninternal sealed class Helper { }", "Pair")]
    [InlineData("public static partial class Kit\n{\n    public sealed class Nested { }\n}", "Kit")]
    public void Top_level_public_types_are_read_from_a_file(string text, string expected) =>
        Assert.Equal(expected.Split(','), TopLevelPublicTypes(text));

    static readonly Regex TopLevelPublic = new(@"^public\s+(?:(?:static|sealed|abstract|readonly|partial|unsafe|ref)\s+)*(?:class|struct|interface|enum|delegate\s+\S+|record(?:\s+struct|\s+class)?)\s+(\w+)", RegexOptions.Multiline);

    static IEnumerable<string> TopLevelPublicTypes(string text) =>
        TopLevelPublic.Matches(Comments.Replace(text, "")).Select(m => m.Groups[1].Value);

    [Fact]
    public void The_folders_of_the_game_form_no_cycle_but_the_match_state_one()
    {
        var cycles = ForbiddenCycles(GameSources());
        Assert.True(cycles.Count == 0, "Folder cycles:\n" + string.Join("\n", cycles));
    }

    public static TheoryData<string, string[]> Fixtures => new()
    {
        // the advert code reaching back into the screens that build it
        { "adverts -> scenes -> adverts", new[] { "adverts/A.cs|using TableFootball.Scenes;", "scenes/S.cs|using TableFootball.Adverts;" } },
        // the same, through a name written from the root namespace
        { "adverts -> scenes -> adverts", new[] { "adverts/A.cs|class A { object o = Scenes.GameScenes.X; }", "scenes/S.cs|using TableFootball.Adverts; class GameScenes { }" } },
        // a member that shares a folder's name is no reference to it
        { "", new[] { "economy/P.cs|class P { int[] Teams; int F() => Teams.First(); }", "teams/T.cs|using TableFootball.Economy; class TeamsManager { }" } },
        // a longer loop, and one written out in full
        { "core -> ui -> economy -> core", new[] { "core/K.cs|using TableFootball.Ui;", "ui/U.cs|using static TableFootball.Economy.Coins;", "economy/C.cs|using TableFootball.Core;" } },
        // the match state may loop; a fourth folder joining that loop may not
        { "", new[] { "match/M.cs|using TableFootball.Teams;", "teams/T.cs|using TableFootball.Opponent;", "opponent/O.cs|using TableFootball.Match;" } },
        { "effects -> match -> effects", new[] { "match/M.cs|using TableFootball.Effects; using TableFootball.Teams;", "teams/T.cs|using TableFootball.Match;", "effects/E.cs|using TableFootball.Match;" } },
        // comments and texts do not count
        { "", new[] { "adverts/A.cs|// see TableFootball.Scenes\nclass A { string s = \"Scenes.Menu\"; }", "scenes/S.cs|using TableFootball.Adverts;" } },
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void A_cycle_is_found_and_named(string expected, string[] files)
    {
        var sources = files.Select(f => f.Split('|', 2)).Select(p => (path: p[0], text: p[1])).ToList();
        var cycles = ForbiddenCycles(sources);
        if (expected == "") Assert.Empty(cycles);
        else Assert.Equal(expected, Assert.Single(cycles));
    }

    // ------------------------------------------------------------------ reading the sources

    static readonly Regex Comments = new(@"//[^\n]*|/\*.*?\*/|@""(?:""""|[^""])*""|""(?:\\.|[^""\\\n])*""|'(?:\\.|[^'\\])+'", RegexOptions.Singleline);
    static readonly Regex NamespaceLine = new(@"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline);
    static readonly Regex TypeDeclaration = new(@"\b(?:class|struct|interface|enum|record)\s+(\w+)");

    static IReadOnlyList<(string path, string text)> GameSources() => Sources(Path.Combine("src", "Game"));

    static IReadOnlyList<(string path, string text)> Sources(string folder)
    {
        string root = Path.Combine(RepositoryRoot(), folder);
        return Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(root, p).Replace('\\', '/'))
            .Where(p => !p.StartsWith("obj/", StringComparison.Ordinal) && !p.StartsWith("bin/", StringComparison.Ordinal))
            .OrderBy(p => p, StringComparer.Ordinal)
            .Select(p => (p, File.ReadAllText(Path.Combine(root, p))))
            .ToList();
    }

    static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "TableFootball.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The repository root (TableFootball.slnx) is not above " + AppContext.BaseDirectory);
    }

    static string Folder(string path) => path.Contains('/') ? path[..path.IndexOf('/')] : "";

    /// <summary>The folder's namespace part: "ui" is Ui, "match" is Match, the root folder "".</summary>
    static string Part(string folder) => folder == "" ? "" : char.ToUpperInvariant(folder[0]) + folder[1..];

    static string NamespaceOf(string path) => Part(Folder(path)) is var p && p == "" ? "TableFootball" : "TableFootball." + p;

    static IEnumerable<string> TypesDeclared(string text) =>
        TypeDeclaration.Matches(Comments.Replace(text, " ")).Select(m => m.Groups[1].Value);

    static string? DeclaredNamespace(string text) => NamespaceLine.Match(Comments.Replace(text, " ")) is { Success: true } m ? m.Groups[1].Value : null;

    /// <summary>Every cycle of folders outside the allowed one, as "a -> b -> a" by folder name.</summary>
    static List<string> ForbiddenCycles(IReadOnlyList<(string path, string text)> sources)
    {
        var folders = sources.Select(s => Folder(s.path)).Distinct().ToDictionary(Part, f => f);
        var parts = string.Join("|", folders.Keys.Where(k => k != "").Select(Regex.Escape));
        var full = new Regex(@"\bTableFootball\.(" + parts + @")\b");
        // Ui.SceneKit from inside another folder: the folder's name, then a type it declares
        // (a member of the same name, like ShopPacks.Teams, is followed by anything else)
        var typesOf = sources.GroupBy(s => Part(Folder(s.path)))
            .ToDictionary(g => g.Key, g => g.SelectMany(s => TypesDeclared(s.text)).ToHashSet());
        var fromRoot = new Regex(@"(?<![\w.])(" + parts + @")\.(\w+)");

        var edges = folders.Values.ToDictionary(f => f, _ => new SortedSet<string>(StringComparer.Ordinal));
        foreach (var (path, text) in sources)
        {
            string from = Folder(path);
            string code = NamespaceLine.Replace(Comments.Replace(text, " "), " ");
            var named = full.Matches(code).Concat(fromRoot.Matches(code).Where(m => typesOf[m.Groups[1].Value].Contains(m.Groups[2].Value)));
            foreach (var m in named)
            {
                string to = folders[m.Groups[1].Value];
                if (to != from) edges[from].Add(to);
            }
        }

        var allowed = new HashSet<string>(AllowedCycle.Select(a => folders.GetValueOrDefault(a, a.ToLowerInvariant())));
        var cycles = new List<string>();
        foreach (var component in StronglyConnected(edges).Where(c => c.Count > 1))
        {
            if (component.All(allowed.Contains)) continue;
            // name the loop through a folder outside the allowed set, the first in order
            string start = component.Where(c => !allowed.Contains(c)).Min(StringComparer.Ordinal)!;
            cycles.Add(string.Join(" -> ", ShortestLoop(edges, start, component)));
        }
        return cycles;
    }

    static List<HashSet<string>> StronglyConnected(Dictionary<string, SortedSet<string>> edges)
    {
        // Tarjan's algorithm; the graph is a dozen nodes, recursion is fine.
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var onStack = new HashSet<string>();
        var result = new List<HashSet<string>>();
        void Visit(string v)
        {
            index[v] = low[v] = index.Count;
            stack.Push(v);
            onStack.Add(v);
            foreach (var w in edges[v])
            {
                if (!index.ContainsKey(w)) { Visit(w); low[v] = Math.Min(low[v], low[w]); }
                else if (onStack.Contains(w)) low[v] = Math.Min(low[v], index[w]);
            }
            if (low[v] != index[v]) return;
            var component = new HashSet<string>();
            string x;
            do { x = stack.Pop(); onStack.Remove(x); component.Add(x); } while (x != v);
            result.Add(component);
        }
        foreach (var v in edges.Keys.OrderBy(k => k, StringComparer.Ordinal))
            if (!index.ContainsKey(v)) Visit(v);
        return result;
    }

    static List<string> ShortestLoop(Dictionary<string, SortedSet<string>> edges, string start, HashSet<string> within)
    {
        var previous = new Dictionary<string, string>();
        var queue = new Queue<string>();
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            string v = queue.Dequeue();
            foreach (var w in edges[v].Where(within.Contains))
            {
                if (w == start)
                {
                    var path = new List<string> { start };
                    for (string at = v; at != start; at = previous[at]) path.Insert(1, at);
                    path.Add(start);
                    return path;
                }
                if (previous.TryAdd(w, v)) queue.Enqueue(w);
            }
        }
        throw new InvalidOperationException("A strongly connected folder has no loop back to itself: " + start);
    }
}
