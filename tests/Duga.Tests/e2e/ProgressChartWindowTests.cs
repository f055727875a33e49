using System.Globalization;
using System.Text.Json.Nodes;
using Duga.Core;
using Duga.Desktop;
using Duga.Platform;
using Duga.Progress;
using Duga.Tests.Support;
using SkiaSharp;

namespace Duga.Tests.E2e;

/// <summary>
/// The progress page's charts in a real window of the sizes a family's laptop has, read from the screenshot: every
/// bar of a month of play is at least 12 pixels wide, and the dates and values stand on the page.
/// </summary>
[Collection(WindowTests.Name)]
public sealed class ProgressChartWindowTests(VirtualScreen screen) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("duga-progress-charts-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>Days ago that were played: the last week, or a month but for a gap of five days.</summary>
    private static int[] Played(int days) => [.. Enumerable.Range(0, days).Where(d => d is < 10 or > 14)];

    /// <summary>A few tries a day of every colour, some wrong at first, a painting and a showing, and some minutes.</summary>
    private DesktopApp Start(string size, string language, int[] played)
    {
        var config = Path.Combine(dir, "config-" + size + language);
        Directory.CreateDirectory(config);
        var locale = Localisation.Languages.ToList().IndexOf(language).ToString(CultureInfo.InvariantCulture);
        File.WriteAllText(Path.Combine(config, PreferenceStore.FileName), "{\"isFirstTime\": 0, \"firmGate\": 0, \"locale\": " + locale + "}");
        var now = DateTimeOffset.Now;
        using (var record = new BackgroundPlayRecord(Path.Combine(config, "userdata"), _ => { }))
        {
            foreach (var ago in played)
            {
                var at = now.AddDays(-ago);
                foreach (var colour in Colours.Keys)
                {
                    for (var i = 0; i < 1 + ago % 4; i++)
                    {
                        record.Add(new(at, PlayGames.Door, i % 3 == 2 ? PlayEventKind.WrongKey : PlayEventKind.RightKey, colour, colour, null, true));
                    }
                    record.Add(new(at, PlayGames.Colouring, PlayEventKind.Painted, colour, Item: "pas"));
                    record.Add(new(at, PlayGames.Recognition, PlayEventKind.Shown, colour));
                }
                record.Add(new(at, PlayGames.Door, PlayEventKind.Played, "", Seconds: 60 * (2 + ago % 5)));
            }
        }
        var app = new DesktopApp(screen, config, "--windowed", size);
        Assert.Equal(SceneNames.Home, app.Scene);
        app.Hold("Settings", 1500);
        app.Tap("Progress");
        Assert.Equal(SceneNames.Progress, app.Scene);
        return app;
    }

    private static JsonObject Node(JsonArray tree, string path) =>
        tree.Single(o => o!["path"]!.GetValue<string>().EndsWith(path, StringComparison.Ordinal))!.AsObject();

    private static float[] Rect(JsonObject node) => [.. node["rect"]!.AsArray().Select(v => v!.GetValue<float>())];

    /// <summary>The runs of pixels that are not the card's white along a row of the screenshot, as (start, width).</summary>
    private static List<(int X, int W)> Runs(SKBitmap shot, int y, int from, int to)
    {
        var runs = new List<(int, int)>();
        var start = -1;
        for (var x = from; x <= to; x++)
        {
            var c = shot.GetPixel(x, y);
            var ink = x < to && c.Red + c.Green + c.Blue < 720;
            if (ink && start < 0)
            {
                start = x;
            }
            else if (!ink && start >= 0)
            {
                runs.Add((start, x - start));
                start = -1;
            }
        }
        return runs;
    }

    [Theory]
    [InlineData("1280x720", "hr", 30)]
    [InlineData("1280x720", "en", 30)]
    [InlineData("1280x720", "hu", 7)]
    [InlineData("1024x768", "hu", 30)]
    [InlineData("1024x768", "en", 7)]
    [InlineData("1024x768", "hr", 7)]
    [InlineData("1280x720", "fr", 30)]
    [InlineData("1280x720", "pt", 30)]
    [InlineData("1280x720", "es", 30)]
    public void EveryBarOfAMonthIsAtLeastTwelvePixelsWideAndTheDatesAreUnderTheCharts(string size, string language, int days)
    {
        var played = Played(days);
        using var app = Start(size, language, played);
        app.Wait(300);
        var tree = app.Tree();
        var shot = app.Screenshot(Path.Combine(dir, $"progress-{size}-{language}-{days}.png"));
        if (Environment.GetEnvironmentVariable("DUGA_KEEP_SHOTS") is { Length: > 0 } keep)
        {
            File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), overwrite: true);
        }
        using var png = Png.Read(shot);
        foreach (var chart in Colours.Keys.Select(k => $"Colours/{k}/Chart").Append("Time played/Chart"))
        {
            var r = Rect(Node(tree, chart));
            var units = r[2] / (chart.StartsWith("Time", StringComparison.Ordinal) ? ProgressChart.TimeSize.W : ProgressChart.ColourSize.W);
            // Just over the baseline every played day's bar is crossed, and no other.
            var runs = Runs(png, (int)(r[1] + r[3] - 5), (int)(r[0] + units * ProgressChart.ValueRoom), (int)(r[0] + r[2] - units * ProgressChart.RightRoom));
            Assert.True(played.Length == runs.Count, $"{chart}: {runs.Count} bars seen, not {played.Length}: {string.Join(' ', runs)}");
            Assert.All(runs, run => Assert.True(run.W >= 12, $"{chart}: a bar {run.W} px wide at {run.X}"));
        }
        // The dates under the colours' charts are today's and those before it, each over its own day's bar.
        var culture = CultureInfo.GetCultureInfo(language switch { "en" => "en-GB", "pt" => "pt-BR", var l => l });
        var today = DateOnly.FromDateTime(DateTime.Now);
        var dates = tree.Where(o => o!["path"]!.GetValue<string>().Contains("Colours/Dates/Date", StringComparison.Ordinal)).Select(o => o!["text"]!.GetValue<string>()).ToList();
        Assert.Equal([.. DayAxis.Ticks(ProgressSummary.ChartDays, ProgressChart.MaxDates).Select(i => DayAxis.Short(today.AddDays(i + 1 - ProgressSummary.ChartDays), culture))], dates);
        Assert.Equal(0, app.Quit());
    }
}
