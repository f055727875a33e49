namespace Duga.Progress;

/// <summary>Lays a report out on the pages of a PDF document (the window program's drawing stack does it).</summary>
public interface IReportPrinter
{
    void Print(ProgressReport report, Stream pdf);
}
