namespace Duga.Tests.Support;

/// <summary>
/// The built app in a folder of its own, so a test can change its content folder: the assemblies are copied, the
/// large native libraries linked, and the content copied for the test to break.
/// </summary>
public sealed class AppCopy : IDisposable
{
    public AppCopy()
    {
        Dir = Directory.CreateTempSubdirectory("duga-app-").FullName;
        var built = AppBuild.Folder;
        foreach (var file in Directory.GetFiles(built))
        {
            File.Copy(file, Path.Combine(Dir, Path.GetFileName(file)));
        }
        foreach (var folder in Directory.GetDirectories(built))
        {
            var name = Path.GetFileName(folder);
            if (name != "content")
            {
                Directory.CreateSymbolicLink(Path.Combine(Dir, name), folder);
            }
        }
        CopyTree(Path.Combine(built, "content"), Content);
    }

    public string Dir { get; }
    public string Content => Path.Combine(Dir, "content");

    public void Dispose() => Directory.Delete(Dir, recursive: true);

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }
        foreach (var folder in Directory.GetDirectories(from))
        {
            CopyTree(folder, Path.Combine(to, Path.GetFileName(folder)));
        }
    }
}
