using System.Text.Json;
using Duga.Platform;

namespace Duga.Profiles;

/// <summary>
/// The children who share the account, kept in <see cref="FileName"/> beside the settings and replaced whole at
/// every change. There is always at least the first child. The file is read defensively: one that cannot be read
/// as a list is kept aside and the account starts again with the first child alone; an entry that makes no sense
/// (a number out of range or twice, an animal the app has not) is left out, and a name is cleaned as if typed.
/// A child's settings and record of play are kept elsewhere, under the child's number.
/// </summary>
public sealed class ChildProfiles
{
    public const string FileName = "children.json";

    /// <summary>The animals a child can be shown by, in the order a new child is given them.</summary>
    public static readonly IReadOnlyList<string> Animals = ["macka", "papiga", "pile", "riba", "svinja", "zaba"];

    private const string AsideMark = ".corrupt-";

    private readonly List<ChildProfile> children = [];
    private string? path;
    private readonly Action<string> report;

    /// <summary>The list of the file in the folder; without a folder it lives in memory.</summary>
    public ChildProfiles(string? folder, Action<string>? report = null)
    {
        this.report = report ?? (m => Console.Error.WriteLine("duga: " + m));
        path = folder is null ? null : Path.Combine(folder, FileName);
        if (path is not null)
        {
            AtomicFile.RemoveLeftovers(folder!, FileName);
            Load();
        }
        if (!children.Any(c => c.Id == ProfileIds.First))
        {
            children.Insert(0, new ChildProfile(ProfileIds.First, Animals[0], ""));
        }
    }

    /// <summary>The picture of an animal as the screens draw it.</summary>
    public static string PictureOf(string animal) => "Dominantna boja/likovi/" + animal;

    public IReadOnlyList<ChildProfile> All => children;

    /// <summary>More than one child: the app opens on the picker, and the settings show whose they are.</summary>
    public bool Several => children.Count > 1;

    public bool CanAdd => children.Count < ProfileIds.Most;

    /// <summary>Where a damaged list was moved at start, if it was.</summary>
    public string? SetAsidePath { get; private set; }

    public ChildProfile? Find(int id) => children.Find(c => c.Id == id);

    /// <summary>A new child with the lowest free number and the first animal no child has yet (or the first, with all taken); null when the account is full.</summary>
    public ChildProfile? Add(string name = "")
    {
        if (!CanAdd)
        {
            return null;
        }
        var id = Enumerable.Range(ProfileIds.First, ProfileIds.Most).First(n => Find(n) is null);
        var animal = Animals.FirstOrDefault(a => children.All(c => c.Animal != a)) ?? Animals[(id - 1) % Animals.Count];
        var child = new ChildProfile(id, animal, ChildName.Clean(name));
        children.Add(child);
        children.Sort((a, b) => a.Id.CompareTo(b.Id));
        Save();
        return child;
    }

    public void Rename(int id, string name) => Change(id, c => c with { Name = ChildName.Clean(name) });

    /// <summary>The next animal in the list for the child, round to the first.</summary>
    public void NextAnimal(int id) =>
        Change(id, c => c with { Animal = Animals[(Math.Max(0, Animals.ToList().IndexOf(c.Animal)) + 1) % Animals.Count] });

    /// <summary>Takes the child off the list; the first child stays, as there is always one.</summary>
    public bool Remove(int id)
    {
        if (id == ProfileIds.First || children.RemoveAll(c => c.Id == id) == 0)
        {
            return false;
        }
        Save();
        return true;
    }

    private void Change(int id, Func<ChildProfile, ChildProfile> change)
    {
        var i = children.FindIndex(c => c.Id == id);
        if (i >= 0)
        {
            children[i] = change(children[i]);
            Save();
        }
    }

    private void Save()
    {
        if (path is null)
        {
            return;
        }
        var list = children.Select(c => (Entry?)new Entry { id = c.Id, animal = c.Animal, name = c.Name }).ToList();
        try
        {
            AtomicFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(new ListFile { children = list }, ProfilesJson.Default.ListFile));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            report($"the list of children could not be saved ({Printable.Escape(e.Message)}); it is kept in memory for this run.");
        }
    }

    private void Load()
    {
        switch (FileKind.Of(path!))
        {
            case PathKind.Missing:
                return;
            case PathKind.Directory or PathKind.Other:
                report($"{Printable.Escape(path!)} is not a regular file; the account has one child for this run.");
                return;
        }
        ListFile? file;
        try
        {
            file = JsonSerializer.Deserialize(File.ReadAllBytes(path!), ProfilesJson.Default.ListFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            report($"the list of children cannot be read ({Printable.Escape(e.Message)}); the account has one child for this run.");
            return;
        }
        catch (JsonException)
        {
            file = null;
        }
        if (file?.children is not { } entries)
        {
            SetAside();
            return;
        }
        foreach (var e in entries)
        {
            if (e is null || !ProfileIds.IsValid(e.id) || Find(e.id) is not null || children.Count >= ProfileIds.Most)
            {
                continue;
            }
            var animal = Animals.Contains(e.animal ?? "") ? e.animal! : Animals[(e.id - 1) % Animals.Count];
            children.Add(new ChildProfile(e.id, animal, ChildName.Clean(e.name)));
        }
        children.Sort((a, b) => a.Id.CompareTo(b.Id));
    }

    private void SetAside()
    {
        var aside = $"{path}{AsideMark}{DateTime.UtcNow:yyyyMMdd'T'HHmmss'.'fffffff'Z'}";
        try
        {
            File.Move(path!, aside);
            SetAsidePath = aside;
            report($"the list of children was damaged; it was kept as {Printable.Escape(aside)} and the account starts again with one child.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            report($"the list of children is damaged and could not be kept aside ({Printable.Escape(e.Message)}); the account has one child for this run.");
            // Never written over: a save would lose what the file still holds.
            path = null;
        }
    }

    internal sealed class ListFile
    {
        public List<Entry?>? children { get; set; }
    }

    internal sealed class Entry
    {
        public int id { get; set; }
        public string? animal { get; set; }
        public string? name { get; set; }
    }
}
