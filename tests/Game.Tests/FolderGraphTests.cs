/*
 * Guards the layout of the game's sources by reading them with Roslyn. Sources feeds Parse, and
 * the simpler tests look at the syntax trees alone, for namespaces and file names. ForbiddenCycles
 * goes further: it compiles the trees, turns bound names into edges between folders, groups the
 * folders that reach each other with StronglyConnected and names one loop per forbidden group with
 * ShortestLoop. The same path runs on the real sources and on small fixtures. It maps a type to
 * its folder by namespace, so it relies on the rule that the namespace test checks.
 */
using System.IO;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace TableFootball.Tests;

/// <summary>
/// Each folder of the game is a namespace of its own, and the folders depend on each other
/// without cycles, but for the match state that the match, its line-ups and the computer side share.
/// The compiler reads the sources: the types come from the syntax trees, and the graph from what
/// every name in the code binds to (through using directives, global ones included, aliases, names
/// written in full or from the root namespace, extension calls and `var`).
/// </summary>
public class FolderGraphTests
{
    /// <summary>
    /// These are namespace parts, not folder names; ForbiddenCycles translates them before
    /// comparing.
    /// </summary>
    static readonly string[] AllowedCycle = { "Match", "Opponent", "Teams" };

    [Fact]
    public void Every_folder_of_the_game_is_its_own_namespace()
    {
        // A file passes with exactly one namespace declaration, spelled as its folder demands; two
        // declarations fail even if both have the right name.
        var wrong = Parse(GameSources())
            .Where(t => TypesDeclared(t).Any()) // global usings declare no namespace
            .Select(t => (path: t.FilePath, expected: NamespaceOf(t.FilePath), found: DeclaredNamespaces(t)))
            .Where(f => f.found.Count != 1 || f.found[0] != f.expected)
            .Select(f => $"{f.path}: namespace {(f.found.Count == 0 ? "(none)" : string.Join(", ", f.found))}, expected {f.expected}")
            .ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void Every_public_type_of_the_game_and_the_engine_has_a_file_named_after_it()
    {
        var wrong = new[] { "Game", "Platform" }
            .SelectMany(project => Parse(Sources(Path.Combine("src", project))))
            .SelectMany(t => TopLevelPublicTypes(t).Select(type => (path: t.FilePath, type)))
            .Where(t => t.type != Path.GetFileName(t.path).Split('.')[0]) // MatchSceneKit.Pitch.cs holds part of MatchSceneKit
            .Select(t => $"{t.path}: {t.type}")
            .ToList();
        Assert.True(wrong.Count == 0, "Public types in a file of another name:\n" + string.Join("\n", wrong));
    }

    [Theory]
    [InlineData("public sealed class Shot { }\npublic enum Side { A, B }", "Shot,Side")]
    [InlineData("/// <summary>x</summary>\npublic readonly record struct Pair(int A, int B);\ninternal sealed class Helper { }", "Pair")]
    [InlineData("public static partial class Kit\n{\n    public sealed class Nested { }\n}", "Kit")]
    // an attribute on the same line, a block namespace, a delegate
    [InlineData("namespace N { [System.Flags] public enum Sides { A = 1 } }\n[System.Obsolete] public sealed class Old { }", "Sides,Old")]
    [InlineData("public delegate void Done(int n);\n// public class InAComment { }\nclass Hidden { string s = \"public class InAText { }\"; }", "Done")]
    public void Top_level_public_types_are_read_from_a_file(string text, string expected) =>
        Assert.Equal(expected.Split(','), TopLevelPublicTypes(CSharpSyntaxTree.ParseText(text)));

    /// <summary>
    /// The descent enters namespaces but not types, so nested types are not seen. The pattern's
    /// "or" binds before &amp;&amp;, so the public modifier is asked of types and delegates alike.
    /// </summary>
    static IEnumerable<string> TopLevelPublicTypes(SyntaxTree tree) =>
        tree.GetRoot().DescendantNodes(n => n is CompilationUnitSyntax or BaseNamespaceDeclarationSyntax)
            .OfType<MemberDeclarationSyntax>()
            .Where(m => m is BaseTypeDeclarationSyntax or DelegateDeclarationSyntax && m.Modifiers.Any(SyntaxKind.PublicKeyword))
            .Select(m => m is BaseTypeDeclarationSyntax t ? t.Identifier.Text : ((DelegateDeclarationSyntax)m).Identifier.Text);

    [Fact]
    public void The_folders_of_the_game_form_no_cycle_but_the_match_state_one()
    {
        var cycles = ForbiddenCycles(GameSources(), GameReferences());
        Assert.True(cycles.Count == 0, "Folder cycles:\n" + string.Join("\n", cycles));
    }

    /// <summary>
    /// Each row holds the expected loop, or an empty text for none, and then the files, written as
    /// "path|source".
    /// </summary>
    public static TheoryData<string, string[]> Fixtures => new()
    {
        // the advert code reaching back into the screens that build it
        { "adverts -> scenes -> adverts", new[] { "adverts/A.cs|namespace TableFootball.Adverts;\nusing TableFootball.Scenes;\nclass A { GameScenes? s; }", "scenes/S.cs|namespace TableFootball.Scenes;\nusing TableFootball.Adverts;\nclass GameScenes { A? a; }" } },
        // the same, through a name written from the root namespace
        { "adverts -> scenes -> adverts", new[] { "adverts/A.cs|namespace TableFootball.Adverts;\nclass A { object o = Scenes.GameScenes.X; }", "scenes/S.cs|namespace TableFootball.Scenes;\nusing TableFootball.Adverts;\nclass GameScenes { public static object X = new A(); }" } },
        // the same, through a global using in the root folder and an alias
        { "adverts -> scenes -> adverts", new[] { "GlobalUsings.cs|global using TableFootball.Scenes;", "adverts/A.cs|namespace TableFootball.Adverts;\nclass A { GameScenes? s; }", "scenes/S.cs|namespace TableFootball.Scenes;\nusing Ad = TableFootball.Adverts.A;\nclass GameScenes { Ad? a; }" } },
        // an extension method and a type known only through var
        { "adverts -> scenes -> adverts", new[] { "adverts/A.cs|namespace TableFootball.Adverts;\nusing TableFootball.Scenes;\npublic class A { public static void F(A a) => a.Build(); }", "scenes/S.cs|namespace TableFootball.Scenes;\npublic static class Kit { public static void Build(this Adverts.A a) { } }" } },
        { "adverts -> scenes -> adverts", new[] { "adverts/A.cs|namespace TableFootball.Adverts;\npublic class A { public static object F() { var p = Scenes.Kit.Make(); return p; } }", "scenes/S.cs|namespace TableFootball.Scenes;\npublic class P { }\npublic static class Kit { public static P Make() => new(); }\nclass Q { Adverts.A? a; }" } },
        // a member that shares a folder's name is no reference to it; nor is a using nobody needs
        { "", new[] { "economy/P.cs|namespace TableFootball.Economy;\nusing TableFootball.Teams;\npublic class P { int[] Teams = new int[1]; int F() => Teams[0]; }", "teams/T.cs|namespace TableFootball.Teams;\nusing TableFootball.Economy;\nclass TeamsManager { P? p; }" } },
        // a longer loop, and one through a using static
        { "core -> ui -> economy -> core", new[] { "core/K.cs|namespace TableFootball.Core;\npublic class K { public const int N = 0; Ui.U? u; }", "ui/U.cs|namespace TableFootball.Ui;\nusing static TableFootball.Economy.Coins;\npublic class U { int x = Plus(1, 2); }", "economy/C.cs|namespace TableFootball.Economy;\nusing TableFootball.Core;\npublic static class Coins { public static int Plus(int a, int b) => a + b + K.N; }" } },
        // the match state may loop; a fourth folder joining that loop may not
        { "", new[] { "match/M.cs|namespace TableFootball.Match;\npublic class M { Teams.T? t; }", "teams/T.cs|namespace TableFootball.Teams;\npublic class T { Opponent.O? o; }", "opponent/O.cs|namespace TableFootball.Opponent;\npublic class O { Match.M? m; }" } },
        { "effects -> match -> effects", new[] { "match/M.cs|namespace TableFootball.Match;\npublic class M { Effects.E? e; Teams.T? t; }", "teams/T.cs|namespace TableFootball.Teams;\npublic class T { Match.M? m; }", "effects/E.cs|namespace TableFootball.Effects;\npublic class E { Match.M? m; }" } },
        // comments and texts do not count
        { "", new[] { "adverts/A.cs|namespace TableFootball.Adverts;\n// see TableFootball.Scenes.S\nclass A { string s = \"Scenes.S\"; }", "scenes/S.cs|namespace TableFootball.Scenes;\nusing TableFootball.Adverts;\nclass S { A? a; }" } },
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void A_cycle_is_found_and_named(string expected, string[] files)
    {
        // Splitting into two at most leaves a later bar in the source text alone.
        var sources = files.Select(f => f.Split('|', 2)).Select(p => (path: p[0], text: p[1])).ToList();
        var cycles = ForbiddenCycles(sources, RuntimeReferences());
        if (expected == "") Assert.Empty(cycles);
        else Assert.Equal(expected, Assert.Single(cycles));
    }

    // ------------------------------------------------------------------ reading the sources

    static IReadOnlyList<(string path, string text)> GameSources() => Sources(Path.Combine("src", "Game"));

    /// <summary>
    /// Paths are made relative with forward slashes because Folder cuts at the first slash. Build
    /// output under obj and bin is left out, and the ordinal sort gives the same order on each
    /// machine.
    /// </summary>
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

    static readonly CSharpParseOptions ParseOptions = new(LanguageVersion.Latest);

    static List<SyntaxTree> Parse(IEnumerable<(string path, string text)> sources) =>
        sources.Select(s => CSharpSyntaxTree.ParseText(s.text, ParseOptions, s.path)).ToList();

    /// <summary>
    /// Lazy, so that the list is built once and shared by the fixture rows.
    /// </summary>
    static readonly Lazy<List<MetadataReference>> Runtime = new(() => References(name =>
        name.StartsWith("System.", StringComparison.Ordinal) || name is "mscorlib.dll" or "netstandard.dll"));

    /// <summary>
    /// The game's own assembly is left out so that its types come from the parsed sources. A name
    /// bound to the compiled copy would fail the assembly comparison in ForbiddenCycles and give no
    /// edge.
    /// </summary>
    static readonly Lazy<List<MetadataReference>> Game = new(() => References(name =>
        name is not ("TableFootball.dll" or "TableFootball.Game.Tests.dll" or "TableFootball.TestSupport.dll")));

    /// <summary>The runtime's assemblies, for sources that use nothing else.</summary>
    static List<MetadataReference> RuntimeReferences() => Runtime.Value;

    /// <summary>What the game is compiled against: the runtime, the engine and the packages (everything this test process loads, but the game and the tests).</summary>
    static List<MetadataReference> GameReferences() => Game.Value;

    /// <summary>
    /// TRUSTED_PLATFORM_ASSEMBLIES is the runtime's list of assembly paths, joined by the
    /// platform's path separator. The filter sees the file name with its extension.
    /// </summary>
    static List<MetadataReference> References(Func<string, bool> take) =>
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Where(p => take(Path.GetFileName(p)))
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))
            .ToList();

    /// <summary>
    /// Climbs from the test's output directory to the nearest one that holds the solution file, so
    /// the tests do not depend on the working directory.
    /// </summary>
    static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "TableFootball.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The repository root (TableFootball.slnx) is not above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The top folder alone counts: "match/sub/M.cs" gives "match", and a path without a slash
    /// gives the empty name of the root.
    /// </summary>
    static string Folder(string path) => path.Contains('/') ? path[..path.IndexOf('/')] : "";

    /// <summary>The folder's namespace part: "ui" is Ui, "match" is Match, the root folder "".</summary>
    static string Part(string folder) => folder == "" ? "" : char.ToUpperInvariant(folder[0]) + folder[1..];

    /// <summary>
    /// The pattern gives the part a name so that it is worked out once: "ui/U.cs" leads to
    /// TableFootball.Ui, a root file to plain TableFootball.
    /// </summary>
    static string NamespaceOf(string path) => Part(Folder(path)) is var p && p == "" ? "TableFootball" : "TableFootball." + p;

    static IEnumerable<BaseTypeDeclarationSyntax> TypesDeclared(SyntaxTree tree) =>
        tree.GetRoot().DescendantNodes().OfType<BaseTypeDeclarationSyntax>();

    /// <summary>
    /// Names come as written, one for each declaration, so nested namespace blocks give several
    /// entries rather than one joined name.
    /// </summary>
    static List<string> DeclaredNamespaces(SyntaxTree tree) =>
        tree.GetRoot().DescendantNodes().OfType<BaseNamespaceDeclarationSyntax>().Select(n => n.Name.ToString()).ToList();

    /// <summary>Every cycle of folders outside the allowed one, as "a -> b -> a" by folder name.</summary>
    static List<string> ForbiddenCycles(IReadOnlyList<(string path, string text)> sources, List<MetadataReference> references)
    {
        var trees = Parse(sources);
        // Built as a library, which needs no entry point, so sources without a Main bind without
        // an error. Nothing is emitted.
        var compilation = CSharpCompilation.Create("FolderGraph", trees, references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable, allowUnsafe: true));
        // Keyed by namespace part, to get from a bound type back to its folder. Two folders that
        // differ just in the case of their first letter would share a key and throw here.
        var folders = sources.Select(s => Folder(s.path)).Distinct().ToDictionary(Part, f => f);
        // Each folder gets a set, even if it stays empty, so the lookups by folder below find
        // their key. Sorted sets keep the reported loop the same from run to run.
        var edges = folders.Values.ToDictionary(f => f, _ => new SortedSet<string>(StringComparer.Ordinal));
        // The trees are bound in parallel, hence a concurrent bag. Edges go into a list per tree
        // and reach the shared sets afterwards, on one thread.
        var errors = new System.Collections.Concurrent.ConcurrentBag<Diagnostic>();
        var found = trees.AsParallel().SelectMany(tree =>
        {
            string from = Folder(tree.FilePath);
            var model = compilation.GetSemanticModel(tree);
            // a name the compiler cannot bind would be a reference nobody sees
            foreach (var e in model.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error)) errors.Add(e);
            // Using directives are skipped, so an import counts through the names that need it.
            // The names in a namespace declaration are left out because they refer to nothing.
            var names = tree.GetRoot().DescendantNodes(n => n is not UsingDirectiveSyntax)
                .OfType<SimpleNameSyntax>()
                .Where(n => n.Parent is not BaseNamespaceDeclarationSyntax and not QualifiedNameSyntax { Parent: BaseNamespaceDeclarationSyntax });
            var to = new List<(string from, string to)>();
            foreach (var name in names)
            {
                var info = model.GetSymbolInfo(name);
                // Where the compiler settles on no single symbol, the first candidate stands in,
                // so the reference is still counted.
                var symbol = info.Symbol ?? info.CandidateSymbols.FirstOrDefault();
                // An alias is followed to its target: Ad, declared for TableFootball.Adverts.A,
                // leads to the adverts folder.
                if (symbol is IAliasSymbol alias) symbol = alias.Target;
                // A member counts for the type that declares it, which is how an extension call
                // leads to its static class. A namespace has no containing type and is dropped on
                // the next line.
                var type = symbol as INamedTypeSymbol ?? symbol?.ContainingType;
                if (type == null || !SymbolEqualityComparer.Default.Equals(type.ContainingAssembly, compilation.Assembly)) continue;
                string ns = type.ContainingNamespace.ToDisplayString();
                // TableFootball.Scenes gives "Scenes", and a deeper namespace gives its first part
                // too. Plain TableFootball gives the empty part, which stands for the root folder.
                string part = ns.StartsWith("TableFootball.", StringComparison.Ordinal) ? ns["TableFootball.".Length..].Split('.')[0] : "";
                if (folders.TryGetValue(part, out var folder) && folder != from) to.Add((from, folder));
            }
            return to;
        }).ToList();
        // ToList has already run the whole query, so the bag is complete here.
        Assert.True(errors.IsEmpty, "The sources do not compile here:\n" + string.Join("\n", errors.Take(5)));
        foreach (var (from, to) in found) edges[from].Add(to);

        // A part with no folder among the sources falls back to its lower-case form, which then
        // matches nothing in the graph.
        var allowed = new HashSet<string>(AllowedCycle.Select(a => folders.GetValueOrDefault(a, a.ToLowerInvariant())));
        var cycles = new List<string>();
        // References inside a folder were dropped above, so a group of one is no cycle.
        foreach (var component in StronglyConnected(edges).Where(c => c.Count > 1))
        {
            // A loop between two of the allowed folders passes as well as one through all three.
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
        // The lowest visit number found reachable through folders still on the stack. A folder
        // whose value stays equal to its own number is the root of a group.
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var onStack = new HashSet<string>();
        var result = new List<HashSet<string>>();
        // With adverts and scenes using each other, adverts gets 0 and scenes 1. Scenes finds
        // adverts on the stack, lowers its value to 0 and returns without closing a group; adverts
        // still has 0, its own number, and pops both as one group.
        void Visit(string v)
        {
            // The count is read before the new key goes in, so the numbers run 0, 1, 2 in visiting
            // order.
            index[v] = low[v] = index.Count;
            stack.Push(v);
            onStack.Add(v);
            foreach (var w in edges[v])
            {
                // A visited neighbour that is off the stack belongs to a finished group with no
                // way back here, so it must not lower the value; otherwise one-way neighbours
                // would be merged.
                if (!index.ContainsKey(w)) { Visit(w); low[v] = Math.Min(low[v], low[w]); }
                else if (onStack.Contains(w)) low[v] = Math.Min(low[v], index[w]);
            }
            if (low[v] != index[v]) return;
            var component = new HashSet<string>();
            string x;
            // What lies above v on the stack is the rest of its group, and v itself comes off
            // last.
            do { x = stack.Pop(); onStack.Remove(x); component.Add(x); } while (x != v);
            result.Add(component);
        }
        // Starting from each unvisited folder covers parts of the graph that are not connected.
        foreach (var v in edges.Keys.OrderBy(k => k, StringComparer.Ordinal))
            if (!index.ContainsKey(v)) Visit(v);
        return result;
    }

    /// <summary>
    /// A breadth-first search, so the first way back to the start is a shortest one. The start must
    /// lie in a strongly connected group of two or more, passed as the last argument; otherwise the
    /// queue can run dry and the method throws.
    /// </summary>
    static List<string> ShortestLoop(Dictionary<string, SortedSet<string>> edges, string start, HashSet<string> within)
    {
        var previous = new Dictionary<string, string>();
        var queue = new Queue<string>();
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            string v = queue.Dequeue();
            // An edge that leaves the group cannot lead back to the start, so it is not followed.
            foreach (var w in edges[v].Where(within.Contains))
            {
                if (w == start)
                {
                    var path = new List<string> { start };
                    // Walks back from the last folder, inserting each just after the start. For
                    // core -> ui -> economy, economy goes in first and ui then lands before it;
                    // the closing core is added last.
                    for (string at = v; at != start; at = previous[at]) path.Insert(1, at);
                    path.Add(start);
                    return path;
                }
                // The first way to reach a folder is kept, and a folder already reached is not
                // queued again, so the search ends.
                if (previous.TryAdd(w, v)) queue.Enqueue(w);
            }
        }
        throw new InvalidOperationException("A strongly connected folder has no loop back to itself: " + start);
    }
}
