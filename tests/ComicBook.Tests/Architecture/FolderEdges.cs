using System.Text.RegularExpressions;

namespace ComicBook.Tests.Architecture;

/// <summary>
/// Which folders of the app name which: a folder's files naming a type that lives in another folder is an edge from
/// the one to the other. Types are found by their declarations in the source; a partial type lives where its file
/// of the type's own name is (its other parts elsewhere name it like any user does).
/// </summary>
public static partial class FolderEdges
{
    [GeneratedRegex(@"\b(?:class|struct|interface|enum|record|delegate\s+[\w<>\[\]?,\s]+?)\s+(?<name>[A-Z]\w*)")]
    private static partial Regex Declaration();

    [GeneratedRegex(@"\b[A-Z]\w*\b")]
    private static partial Regex Identifier();

    // Comments, strings and chars: what a file says in words is no use of a type.
    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/|@""(?:""""|[^""])*""|""(?:\\.|[^""\\\n])*""|'(?:\\.|[^'\\\n])'", RegexOptions.Singleline)]
    private static partial Regex Words();

    [GeneratedRegex(@"^\s*namespace\s+[\w.]+\s*\{", RegexOptions.Multiline)]
    private static partial Regex BlockNamespace();

    [GeneratedRegex(@"\bnamespace\s+(?<name>[\w.]+)")]
    private static partial Regex NamespaceName();

    /// <summary>
    /// Whether the name at <paramref name="at"/> is a member reached through something else (<c>XmlNodeType.Comment</c>,
    /// <c>screen.Controller</c>): only a name qualified by a namespace (or by nothing) names a type.
    /// </summary>
    static bool IsMemberAccess(string code, int at, HashSet<string> namespaces)
    {
        int i = at - 1;
        while (i >= 0 && char.IsWhiteSpace(code[i])) i--;
        if (i < 0 || code[i] != '.') return false;
        i--;
        while (i >= 0 && char.IsWhiteSpace(code[i])) i--;
        int end = i + 1;
        while (i >= 0 && (char.IsLetterOrDigit(code[i]) || code[i] == '_')) i--;
        var qualifier = code[(i + 1)..end];
        return !namespaces.Contains(qualifier);
    }

    static int Depth(string code, int at)
    {
        int depth = 0;
        for (int i = 0; i < at; i++)
            if (code[i] == '{') depth++;
            else if (code[i] == '}') depth--;
        return depth;
    }

    /// <summary>The folder of each file under <paramref name="root"/>: its first folder below the root.</summary>
    static string FolderOf(string root, string file) => Path.GetRelativePath(root, file).Split(Path.DirectorySeparatorChar)[0];

    public static IEnumerable<string> Files(string root) =>
        Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                && Path.GetDirectoryName(f) != root);

    /// <summary>Every edge "from -> to" among the folders below <paramref name="root"/>, with one place that makes it.</summary>
    public static SortedDictionary<(string From, string To), string> Find(string root)
    {
        var files = Files(root).Select(f => (Path: f, Folder: FolderOf(root, f), Code: Words().Replace(File.ReadAllText(f), " "))).ToList();
        var namespaces = files.SelectMany(f => NamespaceName().Matches(f.Code)).SelectMany(m => m.Groups["name"].Value.Split('.'))
            .ToHashSet(StringComparer.Ordinal);
        var home = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var (path, folder, code) in files)
        {
            // Only types at the top of a file count: a nested type is reached through its outer one.
            int top = BlockNamespace().IsMatch(code) ? 1 : 0;
            foreach (Match m in Declaration().Matches(code))
            {
                if (Depth(code, m.Index) != top) continue;
                var name = m.Groups["name"].Value;
                // A part of a partial type in a file named for another type is an extension of that type, not its home.
                bool partial = code.Contains("partial class " + name, StringComparison.Ordinal) || code.Contains("partial struct " + name, StringComparison.Ordinal);
                if (partial && !Path.GetFileNameWithoutExtension(path).Equals(name, StringComparison.Ordinal)) continue;
                (home.TryGetValue(name, out var set) ? set : home[name] = new()).Add(folder);
            }
        }
        var edges = new SortedDictionary<(string, string), string>();
        foreach (var (path, folder, code) in files)
            foreach (Match m in Identifier().Matches(code))
                if (home.TryGetValue(m.Value, out var folders) && !folders.Contains(folder) && !IsMemberAccess(code, m.Index, namespaces))
                    foreach (var to in folders)
                        edges.TryAdd((folder, to), $"{Path.GetRelativePath(root, path)} names {m.Value}");
        return edges;
    }

    /// <summary>The allowed edges written down in <paramref name="table"/>: rows "| `from` | `to` | why |".</summary>
    public static HashSet<(string From, string To)> Allowed(string table)
    {
        var allowed = new HashSet<(string, string)>();
        foreach (var line in File.ReadLines(table))
        {
            var cells = line.Split('|', StringSplitOptions.TrimEntries);
            if (cells.Length >= 4 && cells[1].StartsWith('`') && cells[2].StartsWith('`'))
                allowed.Add((cells[1].Trim('`'), cells[2].Trim('`')));
        }
        return allowed;
    }
}

public class FolderEdgeTests
{
    static string Repo()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "ComicBook.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository above the test's folder");
    }

    [Fact]
    public void The_app_folders_name_each_other_only_along_the_edges_of_the_table()
    {
        var repo = Repo();
        var found = FolderEdges.Find(Path.Combine(repo, "src", "ComicBook"));
        var allowed = FolderEdges.Allowed(Path.Combine(repo, "docs", "folder-edges.md"));
        var extra = found.Where(e => !allowed.Contains(e.Key)).Select(e => $"{e.Key.From} -> {e.Key.To} ({e.Value})").ToList();
        var stale = allowed.Where(a => !found.ContainsKey(a)).Select(a => $"{a.From} -> {a.To}").ToList();
        Assert.True(extra.Count == 0, "Edges between folders that docs/folder-edges.md does not allow (point the code the other way, or add the edge with its reason):\n  " + string.Join("\n  ", extra));
        Assert.True(stale.Count == 0, "Edges in docs/folder-edges.md that the code no longer has (take them out, so the table stays the truth):\n  " + string.Join("\n  ", stale));
        // Edges point one way: a folder that needs one naming it should hear from it through an event instead.
        var twoWay = allowed.Where(a => string.CompareOrdinal(a.From, a.To) < 0 && allowed.Contains((a.To, a.From))).Select(a => $"{a.From} <-> {a.To}").ToList();
        Assert.True(twoWay.Count == 0, "Folders that docs/folder-edges.md lets name each other both ways (point one of them the other way):\n  " + string.Join("\n  ", twoWay));
    }

    [Fact]
    public void An_edge_a_file_adds_is_found_with_the_file_that_makes_it()
    {
        var root = Directory.CreateTempSubdirectory("folder-edges").FullName;
        try
        {
            void Write(string path, string code)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, path))!);
                File.WriteAllText(Path.Combine(root, path), code);
            }
            Write("app/Settings.cs", "public class Settings { }\npublic partial class Manager { }");
            Write("app/Manager.cs", "public partial class Manager { Settings s; }");
            Write("social/Manager.Social.cs", "// Settings in a comment is no use\npublic partial class Manager { string t = \"Likes\"; }\npublic class Likes { }");
            Write("reader/Strip.cs", "public class Strip { Settings s; Likes l; }");
            // A member that shares a type's name is no use of the type; a name qualified by a namespace is.
            Write("audio/Sound.cs", "public class Sound { int k = XmlNodeType.Likes; object o = Other.Settings; }");
            Write("screens/Shelf.cs", "namespace Korvane.Screens { public class Shelf { Korvane.Screens.Menu m; } }");
            Write("screens/Menu.cs", "namespace Korvane.Screens { public class Menu { } }");
            Write("layout/Rows.cs", "public class Rows { Korvane.Screens.Menu m; }");
            var edges = FolderEdges.Find(root);
            Assert.Equal(new[] { ("layout", "screens"), ("reader", "app"), ("reader", "social"), ("social", "app") }, edges.Keys.ToArray());
            Assert.Equal("reader/Strip.cs names Likes", edges[("reader", "social")]);
        }
        finally { Directory.Delete(root, true); }
    }
}
