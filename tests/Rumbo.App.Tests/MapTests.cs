/*
 * Checks the documentation and the folder layout against the source text on disk, with regular
 * expressions instead of a compiler or reflection. A Repository scans the source folders once and
 * keeps their file names, type names and namespaces; the tests share it through a lazy field and
 * only read from it. The map test takes each code span and hands it to Check, which treats it as a
 * path, file name, namespace, type or member, or skips it. Two theories pin what Check refuses and
 * what it skips, and the last test compares each declared namespace with its file's folder.
 */
using System.Text.RegularExpressions;

namespace Rumbo.App.Tests;

/// <summary>
/// The map (docs/architecture.md) is the first page a newcomer reads, so what it names must be there: every path
/// and every type, namespace or Type.Member it writes in a code span. And the rule it opens with, that a file's
/// namespace spells its folder, holds for every source file.
/// </summary>
public sealed partial class MapTests
{
    /// <summary>
    /// Each of these must exist under the root, since listing a missing folder throws and the scan
    /// fails with it.
    /// </summary>
    private static readonly string[] SOURCE_ROOTS = ["src", "tests", "tools", "bench"];

    /// <summary>
    /// Marks a span without a slash as a file name. `prefs.dat.tmp` ends in none of these, so it
    /// falls through to the name rules and is skipped for its lower-case start.
    /// </summary>
    private static readonly string[] FILE_EXTENSIONS = [".cs", ".json", ".md", ".csproj", ".props", ".slnx", ".sh", ".png"];

    /// <summary>
    /// The scan runs at first use. Lazy also keeps an exception from it, so a failed scan fails
    /// each test that asks for the value.
    /// </summary>
    private static readonly Lazy<Repository> REPOSITORY = new(() => new Repository(FindRoot()));

    [Fact]
    public void Every_path_and_type_the_map_names_exists()
    {
        var repository = REPOSITORY.Value;
        var map = File.ReadAllText(Path.Combine(repository.Root, "docs", "architecture.md"));
        var missing = new List<string>();
        var checkedNames = 0;
        foreach (Match span in CodeSpan().Matches(map))
        {
            var name = span.Groups[1].Value;
            var problem = repository.Check(name, out var isChecked);
            checkedNames += isChecked ? 1 : 0;
            if (problem != null)
            {
                missing.Add($"`{name}`: {problem}");
            }
        }

        // Without this floor a map whose spans no longer match the pattern would pass, as nothing
        // checked means nothing missing.
        Assert.True(checkedNames > 100, $"the map's code spans were not read: only {checkedNames} checked");
        Assert.True(missing.Count == 0, "The map names what is not there:\n" + string.Join("\n", missing));
    }

    // A few names the map could get wrong, each the way it would: to show the check refuses them.
    [Theory]
    [InlineData("src/Rumbo/Rumbo/Crushables", "no such file or folder")]
    [InlineData("Spawning/CrushablePools", "no such file or folder")]
    [InlineData("EconomyUtil", "no type or namespace")]
    [InlineData("Button.OnPress", "Button has no member OnPress")]
    [InlineData("Rumbo.Ui", "no type or namespace")]
    [InlineData("MainController.Boost.cs", "no such file")]
    public void A_name_that_is_not_there_is_refused(string name, string problem)
    {
        Assert.Equal(problem, REPOSITORY.Value.Check(name, out var isChecked));
        Assert.True(isChecked);
    }

    [Theory]
    [InlineData("--set")]
    [InlineData("Ads:VideoSeconds")]
    [InlineData("prefs.dat.tmp")]
    [InlineData("instance")]
    [InlineData("{\"event\",\"properties\",\"guid\"}")]
    [InlineData("new Node(...)")]
    public void Flags_keys_and_snippets_are_not_names_to_check(string text)
    {
        // Null is also the answer for a name that was found; only isChecked tells the two apart.
        Assert.Null(REPOSITORY.Value.Check(text, out var isChecked));
        Assert.False(isChecked);
    }

    [Fact]
    public void Every_source_file_is_in_the_namespace_its_folder_spells()
    {
        var repository = REPOSITORY.Value;
        var wrong = new List<string>();
        foreach (var file in repository.SourceFiles)
        {
            var relative = Path.GetRelativePath(repository.Root, file).Replace('\\', '/');
            var declared = NamespaceLine().Match(File.ReadAllText(file));
            if (!declared.Success)
            {
                continue; // a program's top-level statements or assembly attributes
            }

            // tests/Shared is compiled into each test project, so its files carry the test projects' common root.
            var folders = relative.StartsWith("tests/Shared/", StringComparison.Ordinal)
                ? ["Rumbo.Tests", .. relative.Split('/')[1..^1]]
                : relative.Split('/')[1..^1];
            var expected = string.Join('.', folders);
            if (declared.Groups[1].Value != expected)
            {
                wrong.Add($"{relative}: namespace {declared.Groups[1].Value}, its folder spells {expected}");
            }
        }

        Assert.True(repository.SourceFiles.Count > 500, "the source files were not found");
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until one holds the solution file; past the top
    /// of the disk the parent is null and the method throws.
    /// </summary>
    private static string FindRoot()
    {
        var directory = new DirectoryInfo(AppContext.BaseDirectory);
        while (directory != null && !File.Exists(Path.Combine(directory.FullName, "Rumbo.slnx")))
        {
            directory = directory.Parent;
        }

        return directory?.FullName ?? throw new DirectoryNotFoundException($"No Rumbo.slnx above {AppContext.BaseDirectory}.");
    }

    /// <summary>
    /// A span may not cross a line break, so the opening line of a fenced block does not start one.
    /// </summary>
    [GeneratedRegex("`([^`\n]+)`")]
    private static partial Regex CodeSpan();

    /// <summary>
    /// The semicolon is required, so only file-scoped namespaces match, and Multiline lets the line
    /// stand anywhere in the file.
    /// </summary>
    [GeneratedRegex(@"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    /// <summary>
    /// The two-word record forms come first; otherwise `record struct Foo` would yield the name
    /// struct. For a delegate the return type is stepped over to reach its name.
    /// </summary>
    [GeneratedRegex(@"\b(?:record\s+(?:struct|class)|class|struct|record|interface|enum|delegate\s+\w+(?:<[^>]*>)?)\s+(\w+)")]
    private static partial Regex TypeDeclaration();

    [GeneratedRegex(@"^[A-Za-z_][\w]*(?:<[\w, <>]*>)?(?:\.[A-Za-z_]\w*(?:<[\w, <>]*>)?)*$")]
    private static partial Regex DottedName();

    /// <summary>
    /// Greedy, so nested arguments go in one match, while a dot ends it:
    /// `A&lt;B&lt;C&gt;&gt;.D&lt;E&gt;` becomes `A.D`.
    /// </summary>
    [GeneratedRegex(@"<[\w, <>]*>")]
    private static partial Regex TypeArguments();

    private sealed class Repository
    {
        /// <summary>
        /// Keyed by the bare type name. One name can have several files, through partial classes or
        /// through types of the same name in different namespaces.
        /// </summary>
        private readonly Dictionary<string, List<string>> _typeFiles = new(StringComparer.Ordinal);
        private readonly HashSet<string> _namespaces = new(StringComparer.Ordinal);
        private readonly HashSet<string> _fileNames = new(StringComparer.Ordinal);
        private readonly List<string> _projectFolders = [];

        public Repository(string root)
        {
            Root = root;
            foreach (var sourceRoot in SOURCE_ROOTS)
            {
                var folder = Path.Combine(root, sourceRoot);
                _projectFolders.AddRange(Directory.GetDirectories(folder));
                foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
                {
                    var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
                    // Build output is left out, so that copied or generated files there neither
                    // satisfy the map nor face the namespace rule. The slashes were made uniform
                    // above for this test to work on Windows too.
                    if (relative.Contains("/bin/") || relative.Contains("/obj/"))
                    {
                        continue;
                    }

                    _fileNames.Add(Path.GetFileName(file));
                    if (file.EndsWith(".cs", StringComparison.Ordinal))
                    {
                        SourceFiles.Add(file);
                        Index(file);
                    }
                }

                // A project's folder name counts as a namespace even when none of its files
                // declares one.
                foreach (var project in Directory.GetDirectories(folder))
                {
                    AddNamespace(Path.GetFileName(project));
                }
            }
        }

        public string Root { get; }

        public List<string> SourceFiles { get; } = [];

        /// <summary>Null when <paramref name="text"/> is there (or is no name to check); else what is wrong.</summary>
        public string? Check(string text, out bool isChecked)
        {
            isChecked = true;
            var extension = FILE_EXTENSIONS.FirstOrDefault(e => text.EndsWith(e, StringComparison.Ordinal));
            if (text.Contains('/'))
            {
                return text.Contains('<') || text.Contains('*') ? Skip(out isChecked) : CheckPath(text.TrimEnd('/'));
            }

            // Must come before the dotted-name rules, which would read `MainController.Boost.cs`
            // as a member Boost of the type MainController.
            if (extension != null && !text.Contains('<') && !text.Contains('*'))
            {
                return _fileNames.Contains(text) ? null : "no such file";
            }

            // Lower-case words are fields, keys or file names; capitals with underscores are constants and prefixes.
            if (!DottedName().IsMatch(text) || char.IsLower(text[0]) || text.Contains('_'))
            {
                return Skip(out isChecked);
            }

            var name = TypeArguments().Replace(text, "");
            if (_namespaces.Contains(name))
            {
                return null;
            }

            // The first part has to be a type, so a type is named without its namespace.
            // `Rumbo.Ui` ends here: it is no known namespace, and Rumbo is no type.
            var parts = name.Split('.');
            if (!_typeFiles.TryGetValue(parts[0], out var files))
            {
                return "no type or namespace";
            }

            // The member is looked for in the type's files; a member's own members are not followed.
            if (parts.Length > 1)
            {
                // Any whole-word occurrence in the type's files is enough, be it a declaration, a
                // use or a comment. The word boundaries keep OnPressed from passing for OnPress.
                var member = new Regex($@"\b{Regex.Escape(parts[1])}\b");
                if (!files.Any(f => member.IsMatch(File.ReadAllText(f))))
                {
                    return $"{parts[0]} has no member {parts[1]}";
                }
            }

            return null;
        }

        private static string? Skip(out bool isChecked)
        {
            isChecked = false;
            return null;
        }

        // From the repository's root, or from any project's folder (where the map names a project's own folders).
        private string? CheckPath(string path)
        {
            foreach (var start in _projectFolders.Prepend(Root).Append(Path.Combine(Root, "src", "Rumbo")))
            {
                var full = Path.Combine(start, path);
                // The added ending lets the map name a source file by its path without the
                // extension.
                if (File.Exists(full) || Directory.Exists(full) || File.Exists(full + ".cs"))
                {
                    return null;
                }
            }

            return "no such file or folder";
        }

        private void Index(string file)
        {
            var text = File.ReadAllText(file);
            foreach (Match declaration in TypeDeclaration().Matches(text))
            {
                var type = declaration.Groups[1].Value;
                if (!_typeFiles.TryGetValue(type, out var files))
                {
                    _typeFiles[type] = files = [];
                }

                // A file can declare one name twice, such as a type and its generic twin, and is
                // still listed once.
                if (!files.Contains(file))
                {
                    files.Add(file);
                }
            }

            var declared = NamespaceLine().Match(text);
            if (declared.Success)
            {
                AddNamespace(declared.Groups[1].Value);
            }
        }

        private void AddNamespace(string name)
        {
            // Adds each parent as well: Rumbo.App.Tests brings in Rumbo and Rumbo.App, even if no
            // file declares those. IndexOf gives -1 after the last dot, which ends the loop, and
            // the full name is added below.
            for (var end = name.IndexOf('.'); end > 0; end = name.IndexOf('.', end + 1))
            {
                _namespaces.Add(name[..end]);
            }

            _namespaces.Add(name);
        }
    }
}
