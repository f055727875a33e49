using System.Globalization;
using Duga.Controls;
using Duga.Platform;

namespace Duga.Progress;

/// <summary>
/// "Save a report" on the progress page: the adult picks one of their folders, and the page is written there as a
/// PDF beside a CSV of every event. Nothing is sent anywhere; no file is ever overwritten (a second report of the
/// day gets the next number), and a file appears under its name only once it is complete.
/// </summary>
public sealed class ReportSaver : Component
{
    public ProgressPage? page;
    public Button? open;
    public SceneObject? window;
    public FolderChoice? folders;
    public Button? save;
    public Button? cancel;
    public Text? status;

    /// <summary>The files of the last report saved, for the tools that check it.</summary>
    public (string Pdf, string Csv)? saved;

    private Task<IReadOnlyList<Confusion>>? mixUps;
    private Task<(string, string)?>? writing;

    public override void Start()
    {
        window?.SetActive(false);
        open?.AddListener(Open);
        cancel?.AddListener(() => window?.SetActive(false));
        save?.AddListener(Save);
    }

    private void Open()
    {
        window?.SetActive(true);
        folders?.ChooseFirst();
        Say(folders?.Chosen is not null ? "progress.reportHint" : "progress.reportNoPlace");
    }

    private void Save()
    {
        if (folders?.Chosen is null || page?.summary is null || PlayLog.Current is not { } log || Busy)
        {
            return;
        }
        saved = null;
        Say("progress.reportSaving");
        mixUps = log.Record.Confusions(log.Today.AddDays(1 - MixUpView.Days), log.Profile);
    }

    private bool Busy => mixUps is not null || writing is not null;

    public override void Update()
    {
        if (mixUps is { IsCompleted: true } read && PlayLog.Current is { } log && page?.summary is { } summary && folders?.Chosen is { } folder)
        {
            mixUps = null;
            // The words are taken here, on the frame; the files are written off it.
            var report = ProgressReport.From(summary, new MixUps(read.IsCompletedSuccessfully ? read.Result : []), log.Today, Engine.Localisation, Engine.Pictures);
            // Whose report it is, where several children share the app; the files' names never carry the name.
            if (log.ChildName() is { Length: > 0 } child)
            {
                report = report with { Title = report.Title + " – " + child };
            }
            var printer = Engine.Provided<IReportPrinter>();
            writing = Write(folder, log.Today, report, printer, log.Record, log.Profile);
        }
        if (writing is { IsCompleted: true } done)
        {
            writing = null;
            saved = done.IsCompletedSuccessfully ? done.Result : null;
            if (saved is { } files && status is not null)
            {
                status.key = null;
                status.text = string.Format(CultureInfo.InvariantCulture, Engine.Localisation.Text("progress.reportSaved"), files.Pdf, files.Csv);
            }
            else
            {
                Say("progress.reportFailed");
            }
        }
        if (Busy)
        {
            Engine.KeepAwake();
        }
    }

    private static async Task<(string, string)?> Write(string folder, DateOnly today, ProgressReport report, IReportPrinter? printer, IPlayRecord record, int profile)
    {
        var day = today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var pdf = printer is null ? null : await Task.Run(() => Keep(folder, "duga-report-" + day, ".pdf", s => printer.Print(report, s)));
        var csv = await record.Scan(events => Keep(folder, "duga-play-" + day, ".csv", s =>
        {
            using var w = new StreamWriter(s, new System.Text.UTF8Encoding(false), leaveOpen: true);
            EventsCsv.Write(w, events);
        }), profile);
        if (csv is null || (printer is not null && pdf is null))
        {
            return null;
        }
        return (pdf ?? "", csv);
    }

    /// <summary>Writes a new file beside the others and gives it the first free name; null when it cannot be written.</summary>
    public static string? Keep(string folder, string name, string extension, Action<Stream> write)
    {
        var temp = Path.Combine(folder, "." + name + "-" + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var s = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                write(s);
                s.Flush(flushToDisk: true);
            }
            for (var n = 1; n < 1000; n++)
            {
                var target = Path.Combine(folder, name + (n == 1 ? "" : "-" + n.ToString(CultureInfo.InvariantCulture)) + extension);
                try
                {
                    File.Move(temp, target, overwrite: false);
                    return Path.GetFileName(target);
                }
                catch (IOException) when (File.Exists(target))
                {
                }
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        finally
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    private void Say(string key)
    {
        if (status is not null)
        {
            status.SetKey(key);
        }
    }
}
