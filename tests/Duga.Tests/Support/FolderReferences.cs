/*
 * Finds which source folders depend on each other and reports the circular dependencies.
 * SourceRoot locates the sources and SourceFiles reads them; Of strips each text with CodeOnly and
 * turns the names left in it into FolderReference records, which Cycles then groups into printable
 * loops. The analysis works on text with regular expressions and a small scanner, without
 * compiling anything. Names are sorted ordinally before the graph is walked, so the same
 * references give the same loops on each run.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Duga.Tests.Support;

/// <summary>One file of one folder naming another folder.</summary>
public sealed record FolderReference(string From, string To, string File);

/// <summary>
/// The references between the app's folders, read from the source: a folder is a namespace under Duga taken to its
/// second part (Duga.Games.Door is Duga.Games), and a file refers to every other folder it names in a using
/// directive (plain, static, alias or global) or a qualified name, comments and string literals left out.
/// </summary>
public static partial class FolderReferences
{
    /// <summary>
    /// Accepts both the file-scoped form ending in ';' and the block form ending in '{'.
    /// </summary>
    [GeneratedRegex(@"^\s*namespace\s+([\w.]+)\s*[;{]", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    /// <summary>
    /// The lookbehind rejects Duga as the tail of a longer name, such as MyDuga.X or Other.Duga.X.
    /// Only the part right after Duga is captured, so Duga.Games.Door yields Games.
    /// </summary>
    [GeneratedRegex(@"(?<![\w.])(?:global::)?Duga\.(\w+)")]
    private static partial Regex FolderName();

    /// <summary>Every .cs file under the folder (build output left out), by path relative to it.</summary>
    public static IEnumerable<(string Path, string Text)> SourceFiles(string root) =>
        Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(p => !p.Split('/').Any(part => part is "bin" or "obj"))
            .Order(StringComparer.Ordinal)
            .Select(p => (p, File.ReadAllText(Path.Combine(root, p))));

    /// <summary>The source folder of the repository these tests were built from.</summary>
    public static string SourceRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir.FullName, "src", "Duga", "Duga.csproj")))
        {
            // Parent is null at the root of the drive, which ends the climb with an error rather
            // than a loop.
            dir = dir.Parent ?? throw new InvalidOperationException("the repository's src folder is not above the tests");
        }
        return Path.Combine(dir.FullName, "src");
    }

    public static string FolderOf(string ns) => string.Join('.', ns.Split('.').Take(2));

    public static List<FolderReference> Of(IEnumerable<(string Path, string Text)> files)
    {
        var found = new List<FolderReference>();
        foreach (var (path, text) in files)
        {
            // Stripping comes first, so a namespace or folder named in a comment or string is not
            // matched below.
            var code = CodeOnly(text);
            var ns = NamespaceLine().Match(code);
            // The first namespace decides the folder for the whole file; a file with none, such as
            // one of global usings only, is left out.
            if (!ns.Success || !ns.Groups[1].Value.StartsWith("Duga", StringComparison.Ordinal))
            {
                continue;
            }
            var from = FolderOf(ns.Groups[1].Value);
            // Namespace declarations are removed so that a further one in the same file does not
            // count as a reference.
            var body = NamespaceLine().Replace(code, "");
            found.AddRange(FolderName().Matches(body)
                .Select(m => "Duga." + m.Groups[1].Value)
                .Where(to => to != from)
                .Distinct()
                .Select(to => new FolderReference(from, to, path)));
        }
        return found;
    }

    /// <summary>
    /// Each group of folders that reach one another, named as one cycle through it ("Duga.A -> Duga.B -> Duga.A")
    /// followed by the files that make each of its arrows.
    /// </summary>
    public static List<string> Cycles(IReadOnlyCollection<FolderReference> references)
    {
        // A folder that refers to nothing has no key here, which is why the walks below look up
        // with an empty default.
        var next = references.GroupBy(r => r.From).ToDictionary(g => g.Key, g => g.Select(r => r.To).Distinct().Order(StringComparer.Ordinal).ToList());
        var folders = references.SelectMany(r => new[] { r.From, r.To }).Distinct().Order(StringComparer.Ordinal).ToList();
        var reach = folders.ToDictionary(f => f, f => Reachable(f, next));
        var reported = new HashSet<string>();
        var cycles = new List<string>();
        foreach (var start in folders)
        {
            // A folder reaches itself only through a loop. One already covered by an earlier group
            // is skipped, so each group is reported once.
            if (reported.Contains(start) || !reach[start].Contains(start))
            {
                continue;
            }
            // Both directions must hold: with A -> B -> A and C -> A, C reaches A but is not
            // reached back, so it stays out of the group.
            var group = folders.Where(f => reach[start].Contains(f) && reach[f].Contains(start)).ToHashSet();
            reported.UnionWith(group);
            var path = ShortestCycle(start, next, group);
            // Pairing the path with itself shifted by one gives its arrows: A, B, A becomes A -> B
            // and B -> A.
            var arrows = path.Zip(path.Skip(1), (a, b) =>
                $"{a} -> {b}: {string.Join(", ", references.Where(r => r.From == a && r.To == b).Select(r => r.File).Distinct())}");
            cycles.Add($"{string.Join(" -> ", path)} ({string.Join("; ", arrows)})");
        }
        return cycles;
    }

    private static HashSet<string> Reachable(string from, Dictionary<string, List<string>> next)
    {
        // The starting folder is not added up front; it appears only if an arrow leads back to it,
        // which Cycles relies on.
        var seen = new HashSet<string>();
        var todo = new Stack<string>([from]);
        while (todo.TryPop(out var f))
        {
            foreach (var to in next.GetValueOrDefault(f, []))
            {
                if (seen.Add(to))
                {
                    todo.Push(to);
                }
            }
        }
        return seen;
    }

    private static List<string> ShortestCycle(string start, Dictionary<string, List<string>> next, HashSet<string> group)
    {
        // Breadth-first search, so the first arrow found back to the start closes a shortest loop.
        // The dictionary keeps the folder each one was first reached from.
        var cameFrom = new Dictionary<string, string>();
        var queue = new Queue<string>([start]);
        while (queue.TryDequeue(out var f))
        {
            foreach (var to in next.GetValueOrDefault(f, []).Where(group.Contains))
            {
                if (to == start)
                {
                    var path = new List<string> { start };
                    // Walks back from the last folder, inserting each just after the start to
                    // restore forward order: for A -> B -> C -> A, C goes in first, then B before
                    // it.
                    for (var at = f; at != start; at = cameFrom[at])
                    {
                        path.Insert(1, at);
                    }
                    path.Add(start);
                    return path;
                }
                if (cameFrom.TryAdd(to, f))
                {
                    queue.Enqueue(to);
                }
            }
        }
        throw new InvalidOperationException($"{start} is in a cycle but none was found");
    }

    /// <summary>The source with comments blanked and every string and character literal emptied.</summary>
    public static string CodeOnly(string source)
    {
        var code = new StringBuilder(source.Length);
        var i = 0;
        // Reading past the end gives a null character, so the look-ahead needs no bounds check.
        char At(int k) => k < source.Length ? source[k] : '\0';
        while (i < source.Length)
        {
            var c = source[i];
            if (c == '/' && At(i + 1) == '/')
            {
                // Stops before the line break, which is then copied, so the line-anchored
                // namespace pattern still sees where lines begin.
                while (i < source.Length && source[i] != '\n')
                {
                    i++;
                }
            }
            else if (c == '/' && At(i + 1) == '*')
            {
                var end = source.IndexOf("*/", i + 2, StringComparison.Ordinal);
                // An unclosed comment runs to the end of the text. The space keeps the words on
                // either side from joining into one name.
                i = end < 0 ? source.Length : end + 2;
                code.Append(' ');
            }
            else if (c == '\'')
            {
                // Steps past the opening quote and the character, plus the backslash if there is
                // one, so the escaped quote in '\'' is not taken for the closing one.
                i += At(i + 1) == '\\' ? 3 : 2;
                while (i < source.Length && source[i] != '\'')
                {
                    i++;
                }
                i++;
                code.Append("' '");
            }
            else if (c == '"')
            {
                i = AfterString(source, i);
                code.Append("\"\"");
            }
            else
            {
                code.Append(c);
                i++;
            }
        }
        return code.ToString();
    }

    /// <summary>The index just past the string literal opening at i: raw, verbatim or regular.</summary>
    private static int AfterString(string source, int i)
    {
        var quotes = 0;
        while (i + quotes < source.Length && source[i + quotes] == '"')
        {
            quotes++;
        }
        // Three or more quotes open a raw string, closed by a run of the same length. Two are an
        // empty regular string, which the loop below ends at once.
        if (quotes >= 3)
        {
            var end = source.IndexOf(new string('"', quotes), i + quotes, StringComparison.Ordinal);
            return end < 0 ? source.Length : end + quotes;
        }
        // Looks back at the prefix, which the caller has already copied: the first test covers @
        // and $@, the second @$.
        var verbatim = (i >= 1 && source[i - 1] == '@') || (i >= 2 && source[i - 1] == '$' && source[i - 2] == '@');
        var k = i + 1;
        while (k < source.Length)
        {
            if (verbatim && source[k] == '"')
            {
                // A doubled quote inside a verbatim string stands for one quote and does not end
                // it.
                if (k + 1 < source.Length && source[k + 1] == '"')
                {
                    k += 2;
                    continue;
                }
                return k + 1;
            }
            if (!verbatim && source[k] == '\\')
            {
                k += 2;
                continue;
            }
            // A regular string cannot span lines, so a line break ends it too and an unclosed
            // quote does not swallow the rest of the source.
            if (!verbatim && (source[k] == '"' || source[k] == '\n'))
            {
                return k + 1;
            }
            k++;
        }
        return k;
    }
}
