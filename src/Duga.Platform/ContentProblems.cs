namespace Duga.Platform;

/// <summary>
/// Says that a content file is missing or broken, once per file, naming it by its path in the content folder. The
/// app goes on without the file; the line tells whoever installed it what to repair.
/// </summary>
public sealed class ContentProblems(string root, Action<string>? report = null)
{
    private readonly HashSet<string> said = new(StringComparer.Ordinal);
    private readonly Action<string> report = report ?? (m => Console.Error.WriteLine("duga: " + m));

    /// <summary>Reports the file with what is wrong with it ("is missing", "cannot be read: ..."), the first time only.</summary>
    public void Report(string file, string problem)
    {
        var name = InContent(file);
        lock (said)
        {
            if (!said.Add(name))
            {
                return;
            }
        }
        report(Printable.Escape($"the content file {name} {problem}; going on without it."));
    }

    /// <summary>The file's path in the content folder (its full path when it lies outside).</summary>
    public string InContent(string file)
    {
        var relative = System.IO.Path.GetRelativePath(root, file);
        return relative.StartsWith("..", StringComparison.Ordinal) || System.IO.Path.IsPathRooted(relative) ? file : relative.Replace('\\', '/');
    }
}
