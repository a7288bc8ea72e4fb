/*
 * Checks the repository's own source text with Roslyn syntax trees alone; nothing is compiled, so
 * names are compared as they are written. Load finds the repository, parses the files under Roots
 * and hands them to the tests through Files. The tests loop over that list, gather the offenders
 * and assert once at the end, so one failure reports them together. Rule picks the table row for a
 * path, and Expected turns row and path into a namespace. Paths are relative to the repository
 * with forward slashes, which the prefix matching depends on.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Sweepshot.App.Tests;

/// <summary>
/// The source tree's layout rules, read from the files themselves: each folder's namespace (the table in the
/// root README's code map), one public type per file named after it, and no partial type spread over folders.
/// </summary>
public sealed class CodeLayoutTests
{
    /// <summary>
    /// Folder → namespace. The longest matching folder wins. Where sub-folders are namespaces, each one adds its
    /// name in Pascal case (app/host → Sweepshot.App.Host); elsewhere the sub-folders only sort files and share
    /// the folder's namespace. Null is the global namespace (the game's own classes, and the bridge compiled
    /// with them).
    /// </summary>
    private static readonly (string Folder, string? Namespace, bool SubFoldersAreNamespaces)[] Table =
    [
        ("engine/core", "Sweepshot.Engine", false),
        ("engine/physics", "Sweepshot.Engine.Physics", false),
        ("engine/rendering", "Sweepshot.Engine.Rendering", false),
        ("engine/ui", "Sweepshot.Engine.UI", false),
        ("engine/audio", "Sweepshot.Engine.Audio", false),
        ("integration", "Nolt.Client.Integration", true),
        ("integration/ios", "Nolt.Client.Ios.Idfa", false),
        ("integration/bridge", null, false),
        ("game", null, false),
        ("app", "Sweepshot.App", true),
        ("bench/Sweepshot.Bench", "Sweepshot.Bench", true),
        ("tests/Shared", "Sweepshot.Testing", false),
        ("tests/Sweepshot.Engine.Tests", "Sweepshot.Engine.Tests", true),
        ("tests/Sweepshot.Engine.Physics.Tests", "Sweepshot.Engine.Physics.Tests", true),
        ("tests/Sweepshot.Engine.Rendering.Tests", "Sweepshot.Engine.Rendering.Tests", true),
        ("tests/Sweepshot.Engine.UI.Tests", "Sweepshot.Engine.UI.Tests", true),
        ("tests/Sweepshot.Engine.Audio.Tests", "Sweepshot.Engine.Audio.Tests", true),
        ("tests/Nolt.Client.Integration.Tests", "Nolt.Client.Integration.Tests", true),
        ("tests/Sweepshot.Game.Tests", null, false),
        ("tests/Sweepshot.App.Tests", "Sweepshot.App.Tests", true),
        ("tests/Sweepshot.Robustness.Tests", "Sweepshot.Robustness.Tests", true),
        ("tests/Sweepshot.Robustness.Child", null, false),
    ];

    /// <summary>
    /// Load walks these top folders and nothing else, so a new top folder goes unchecked, even by
    /// the orphan test, until it is added here. Each must exist, because enumerating a missing
    /// folder throws.
    /// </summary>
    private static readonly string[] Roots = ["engine", "integration", "game", "app", "bench", "tests"];

    /// <summary>Test files may keep a fixture type beside the tests that use it, so only shipped code is held to one type.</summary>
    private static bool IsTestCode(string path) => path.StartsWith("tests/", StringComparison.Ordinal);

    /// <summary>
    /// Parsing the tree is slow, so the tests share one result. A Lazy built this way also keeps an
    /// exception: if Load fails, each test that reads Files fails with that same error.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<(string Path, CompilationUnitSyntax Root)>> Files = new(Load);

    /// <summary>
    /// The namespace test skips files without a row, so this test is what stops a new folder from
    /// escaping it. For example, bench/Other/X.cs would be an orphan, since only
    /// bench/Sweepshot.Bench has a row.
    /// </summary>
    [Fact]
    public void Every_folder_of_the_tree_has_a_row_in_the_namespace_table()
    {
        string[] orphans = [.. Files.Value.Select(f => f.Path).Where(p => Rule(p) is null)];
        Assert.True(orphans.Length == 0, "no namespace rule for:\n" + string.Join('\n', orphans));
    }

    [Fact]
    public void Each_file_declares_the_namespace_of_its_folder()
    {
        var wrong = new List<string>();
        foreach ((string path, CompilationUnitSyntax root) in Files.Value)
        {
            // A file that declares no type, such as one holding only global usings or assembly
            // attributes, has no namespace to get wrong.
            if (Rule(path) is not { } rule || !DeclaresTypes(root)) continue;
            string? expected = Expected(path, rule);
            // Nested blocks are found too, so a namespace B inside a namespace A yields two
            // entries and fails the single-namespace rule below.
            string[] declared = [.. root.DescendantNodes().OfType<BaseNamespaceDeclarationSyntax>().Select(n => n.Name.ToString())];
            // Catches a type placed beside a namespace block, which would land in the global
            // namespace although the block itself is named correctly.
            bool typesOutside = root.Members.OfType<MemberDeclarationSyntax>().Any(m => m is BaseTypeDeclarationSyntax or DelegateDeclarationSyntax);
            // A null expectation means no namespace declaration at all. Otherwise there must be
            // exactly one, with the full expected name and every type inside it.
            bool ok = expected is null
                ? declared.Length == 0
                : declared.Length == 1 && declared[0] == expected && !typesOutside;
            if (!ok)
                wrong.Add($"{path}: {(declared.Length == 0 ? "(global)" : string.Join(", ", declared))}, expected {expected ?? "(global)"}");
        }
        Assert.True(wrong.Count == 0, "namespace does not follow the folder:\n" + string.Join('\n', wrong));
    }

    [Fact]
    public void Shipped_files_hold_at_most_one_public_type_named_as_the_file()
    {
        var wrong = new List<string>();
        foreach ((string path, CompilationUnitSyntax root) in Files.Value)
        {
            if (IsTestCode(path)) continue;
            // Declarations are counted, not distinct names, so two public partial halves of one
            // type in the same file count as two.
            string[] publicTypes = [.. TopLevelTypes(root).Where(IsPublic).Select(Name)];
            // Cutting at the first dot lets a partial type spread over several files: both
            // Scene.cs and Scene.Update.cs must hold Scene.
            string fileType = System.IO.Path.GetFileName(path).Split('.')[0];
            // A file without public types passes under any name; only a single public type ties
            // the file to its name.
            if (publicTypes.Length > 1)
                wrong.Add($"{path}: {publicTypes.Length} public types ({string.Join(", ", publicTypes)})");
            else if (publicTypes.Length == 1 && publicTypes[0] != fileType)
                wrong.Add($"{path}: holds public {publicTypes[0]}, so it is named {publicTypes[0]}.cs");
        }
        Assert.True(wrong.Count == 0, "one public type per file:\n" + string.Join('\n', wrong));
    }

    [Fact]
    public void A_partial_type_lives_in_one_folder()
    {
        // Maps each partial type to the set of folders it was seen in. Two files in one folder add
        // one entry, so only a count above one means the type is spread.
        var folders = new Dictionary<string, SortedSet<string>>();
        foreach ((string path, CompilationUnitSyntax root) in Files.Value)
        {
            // Descendants are searched, so partial types nested in other types are held to the
            // rule as well.
            foreach (TypeDeclarationSyntax type in root.DescendantNodes().OfType<TypeDeclarationSyntax>())
            {
                if (!type.Modifiers.Any(SyntaxKind.PartialKeyword)) continue;
                // The project prefix keeps apart types that share a full name in different
                // projects, such as global-namespace helpers in two test projects.
                string key = Project(path) + ":" + FullName(type);
                if (!folders.TryGetValue(key, out SortedSet<string>? set)) folders[key] = set = new(StringComparer.Ordinal);
                set.Add(System.IO.Path.GetDirectoryName(path)!.Replace('\\', '/'));
            }
        }
        string[] spread = [.. folders.Where(kv => kv.Value.Count > 1).Select(kv => $"{kv.Key}: {string.Join(", ", kv.Value)}")];
        Assert.True(spread.Length == 0, "partial across folders:\n" + string.Join('\n', spread));
    }

    [Fact]
    public void Data_file_shapes_are_named_as_assets()
    {
        var wrong = new List<string>();
        foreach ((string path, CompilationUnitSyntax root) in Files.Value)
        {
            // The integration package names its own settings file.
            if (path.StartsWith("integration/", StringComparison.Ordinal)) continue;
            foreach (AttributeSyntax a in root.DescendantNodes().OfType<AttributeSyntax>())
            {
                // The attribute may be written with or without its suffix; syntax alone does not
                // treat the two as equal.
                if (a.Name.ToString() is not ("JsonSerializable" or "JsonSerializableAttribute")) continue;
                // Only a first argument of the form typeof(X) names a data shape; other forms are
                // passed over.
                if (a.ArgumentList?.Arguments.FirstOrDefault()?.Expression is not TypeOfExpressionSyntax t) continue;
                // This is the type as written, so typeof(LevelAsset) passes while
                // typeof(List<LevelAsset>) is reported, as its text ends in a bracket.
                string name = t.Type.ToString();
                if (!name.EndsWith("Asset", StringComparison.Ordinal)) wrong.Add($"{path}: {name}");
            }
        }
        Assert.True(wrong.Count == 0, "JSON data shapes not named *Asset:\n" + string.Join('\n', wrong));
    }

    /// <summary>
    /// These paths are plain strings and need not exist on disk. They pin the choice of row and the
    /// casing of sub-folders, so an edit to the table that shifts a namespace shows up here.
    /// </summary>
    [Theory]
    [InlineData("app/host/GameRun.cs", "Sweepshot.App.Host")]
    [InlineData("app/Program.cs", "Sweepshot.App")]
    [InlineData("engine/core/scene/Scene.cs", "Sweepshot.Engine")]
    [InlineData("engine/rendering/meshes/Mesh.cs", "Sweepshot.Engine.Rendering")]
    [InlineData("integration/runtime/analytics/AnalyticsService.cs", "Nolt.Client.Integration.Runtime.Analytics")]
    [InlineData("integration/sdk/AppMetrica.cs", "Nolt.Client.Integration.Sdk")]
    [InlineData("integration/ios/AppTrackingTransparency.cs", "Nolt.Client.Ios.Idfa")]
    [InlineData("integration/bridge/IntegrationManager.cs", null)]
    [InlineData("game/flow/GameController.cs", null)]
    [InlineData("tests/Sweepshot.Robustness.Tests/Support/Forms.cs", "Sweepshot.Robustness.Tests.Support")]
    public void The_table_reads_as_the_code_map_says(string path, string? expected) =>
        Assert.Equal(expected, Expected(path, Rule(path)!.Value));

    /// <summary>
    /// The slash added to the folder makes it match whole names only: "app" does not claim
    /// "apple/X.cs". A path under integration/ios matches both "integration" and "integration/ios",
    /// and the longer one wins whatever the order of the rows. Null means no row matches.
    /// </summary>
    private static (string Folder, string? Namespace, bool SubFoldersAreNamespaces)? Rule(string path)
    {
        (string Folder, string? Namespace, bool SubFoldersAreNamespaces)? best = null;
        foreach (var row in Table)
            if (path.StartsWith(row.Folder + "/", StringComparison.Ordinal) && (best is null || row.Folder.Length > best.Value.Folder.Length))
                best = row;
        return best;
    }

    private static string? Expected(string path, (string Folder, string? Namespace, bool SubFoldersAreNamespaces) rule)
    {
        if (rule.Namespace is null || !rule.SubFoldersAreNamespaces) return rule.Namespace;
        // Drops the row's folder and its slash, then the file name: "app/host/GameRun.cs" under
        // "app" leaves "host".
        string dir = System.IO.Path.GetDirectoryName(path[(rule.Folder.Length + 1)..])!.Replace('\\', '/');
        // A file directly in the row's folder must stop here: splitting an empty string gives one
        // empty part, and reading its first character would throw.
        if (dir.Length == 0) return rule.Namespace;
        // Only the first letter of each part changes, so "runtime/analytics" becomes
        // "Runtime.Analytics" and "Support" stays as it is.
        return rule.Namespace + "." + string.Join('.', dir.Split('/').Select(static s => char.ToUpperInvariant(s[0]) + s[1..]));
    }

    /// <summary>
    /// Groups paths by the row they match. Each engine and tests folder is its own group,
    /// integration/bridge joins "game" because it is compiled with it, and integration/ios falls to
    /// "integration". A path without a row stands for itself, so it is never merged with another.
    /// </summary>
    private static string Project(string path) => Rule(path)?.Folder.Split('/') switch
    {
        ["engine", var part] => "engine/" + part,
        ["tests", var part] => "tests/" + part,
        ["integration", "bridge"] => "game",
        [var first, ..] => first,
        _ => path,
    };

    /// <summary>
    /// Enums count as base types, but delegates have a separate syntax class and need their own
    /// test, here and in TopLevelTypes.
    /// </summary>
    private static bool DeclaresTypes(CompilationUnitSyntax root) =>
        root.DescendantNodes().Any(n => n is BaseTypeDeclarationSyntax or DelegateDeclarationSyntax);

    /// <summary>
    /// Looks through one level of namespace, block or file-scoped, and leaves out types nested in
    /// other types.
    /// </summary>
    private static IEnumerable<MemberDeclarationSyntax> TopLevelTypes(CompilationUnitSyntax root) =>
        root.Members.SelectMany(static m => m is BaseNamespaceDeclarationSyntax ns ? ns.Members : [m])
            .Where(static m => m is BaseTypeDeclarationSyntax or DelegateDeclarationSyntax);

    /// <summary>
    /// A top-level type without an access keyword is internal, so a missing keyword rightly reads
    /// as not public.
    /// </summary>
    private static bool IsPublic(MemberDeclarationSyntax m) => m.Modifiers.Any(SyntaxKind.PublicKeyword);

    private static string Name(MemberDeclarationSyntax m) => m switch
    {
        BaseTypeDeclarationSyntax t => t.Identifier.Text,
        DelegateDeclarationSyntax d => d.Identifier.Text,
        _ => "?",
    };

    /// <summary>
    /// Climbs from the type to the root and puts each name in front: B inside A inside namespace
    /// N.M gives "N.M.A.B". Type parameters are left out, so Foo and Foo&lt;T&gt; share a name.
    /// </summary>
    private static string FullName(TypeDeclarationSyntax type)
    {
        var parts = new List<string>();
        for (SyntaxNode? n = type; n is not null; n = n.Parent)
        {
            if (n is TypeDeclarationSyntax t) parts.Insert(0, t.Identifier.Text);
            else if (n is BaseNamespaceDeclarationSyntax ns) parts.Insert(0, ns.Name.ToString());
        }
        return string.Join('.', parts);
    }

    private static IReadOnlyList<(string, CompilationUnitSyntax)> Load()
    {
        string repo = RepositoryRoot();
        var files = new List<(string, CompilationUnitSyntax)>();
        foreach (string top in Roots)
        {
            foreach (string file in Directory.EnumerateFiles(System.IO.Path.Combine(repo, top), "*.cs", SearchOption.AllDirectories))
            {
                string rel = System.IO.Path.GetRelativePath(repo, file).Replace('\\', '/');
                // Build output holds generated sources that follow none of these rules. Whole path
                // parts are compared, so a folder called "objects" is kept.
                if (rel.Split('/').Any(static s => s is "bin" or "obj")) continue;
                var tree = CSharpSyntaxTree.ParseText(File.ReadAllText(file), path: rel);
                files.Add((rel, tree.GetCompilationUnitRoot()));
            }
        }
        // With an empty list every check would pass without looking at anything, so too small a
        // tree is a failure in itself.
        Assert.True(files.Count > 100, $"the source tree was not found under {repo}");
        return files;
    }

    /// <summary>
    /// Tests run from a build output folder, so this climbs from there until it meets the solution
    /// file.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(System.IO.Path.Combine(d.FullName, "Sweepshot.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("Sweepshot.slnx above " + AppContext.BaseDirectory);
    }
}
