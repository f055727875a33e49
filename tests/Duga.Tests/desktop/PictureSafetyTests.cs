/*
 * Checks that Drawings.Svg follows nothing outside the SVG text it is given, and refuses what it
 * cannot draw within a bounded time. Two alarms watch for outside access: a loopback listener that
 * accepts nothing, so a connection stays pending, and a FIFO whose waiting writer gets through
 * once something opens it for reading. The last test guards the other side: references within the
 * document and embedded images must go on working.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Duga.Desktop;
using Duga.Tests.Support;

namespace Duga.Tests.Desktop;

/// <summary>
/// Drawing a picture never goes to the network or opens a local file, whatever the SVG asks for; a picture that
/// cannot be drawn, or would take forever, is refused with a reason instead.
/// </summary>
public sealed class PictureSafetyTests : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly string dir = Directory.CreateTempSubdirectory("duga-svg-").FullName;

    public PictureSafetyTests() => listener.Start();

    public void Dispose()
    {
        listener.Stop();
        listener.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// The port is known only once the listener has started, so this is worked out at each use and
    /// not in a field initializer.
    /// </summary>
    private string Http => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    /// <summary>
    /// A square over the whole viewBox. It follows the reference in the SVG, so it is painted on
    /// top and shows that drawing went on past it.
    /// </summary>
    private const string Red = "<path d=\"M0 0H10V10H0Z\" fill=\"#FF0000\"/>";

    /// <summary>Outside references of every kind the format has; {http} and {file} are the listener and a local FIFO.</summary>
    public static TheoryData<string> OutsideReferences() =>
    [
        "<image href=\"{http}/a.png\" width=\"10\" height=\"10\"/>",
        "<image xlink:href=\"{http}/b.png\" width=\"10\" height=\"10\"/>",
        "<image href=\"{file}\" width=\"10\" height=\"10\"/>",
        "<image href=\"file://{file}\" width=\"10\" height=\"10\"/>",
        "<use href=\"{http}/c.svg#shape\"/>",
        "<use xlink:href=\"file://{file}#shape\"/>",
        "<rect width=\"10\" height=\"10\" style=\"fill:url({http}/d.svg#g)\"/>",
        "<rect width=\"10\" height=\"10\" fill=\"url('{http}/e.svg#g')\"/>",
        "<rect width=\"10\" height=\"10\" filter=\"url({http}/f.svg#blur)\"/>",
        "<style>@import url({http}/g.css);</style>",
        "<style>@import \"{http}/h.css\";</style>",
        "<style>rect {{ fill: url(\"{http}/i.svg#g\") }}</style>",
        "<style>rect {{ fill: \\75rl({http}/j.svg#g) }}</style>",
        "<style>@font-face {{ font-family: x; src: url({http}/k.ttf); }}</style><text font-family=\"x\">a</text>",
        "<image href=\"data:image/svg+xml;utf8,&lt;svg xmlns='http://www.w3.org/2000/svg'&gt;&lt;image href='{http}/l.png'/&gt;&lt;/svg&gt;\" width=\"10\" height=\"10\"/>",
        "<script href=\"{http}/m.js\"/><script>fetch('{http}/n')</script>",
        "<foreignObject width=\"10\" height=\"10\"><iframe xmlns=\"http://www.w3.org/1999/xhtml\" src=\"{http}/o.html\"/></foreignObject>",
        "<a href=\"{http}/p\"><rect width=\"1\" height=\"1\"/></a>",
    ];

    [Theory]
    [MemberData(nameof(OutsideReferences))]
    public async Task NoOutsideReferenceIsFollowed(string reference)
    {
        // The FIFO has to exist before the writer starts, because FileMode.Open fails on a missing
        // file.
        var fifo = Path.Combine(dir, "watch");
        Fifo.Make(fifo);
        // Opening the FIFO for writing completes only when something opens it for reading: that is the alarm.
        var opened = Task.Run(() =>
        {
            using var w = new FileStream(fifo, FileMode.Open, FileAccess.Write);
        });
        // The rows are plain strings, so their doubled braces are really two characters. The
        // placeholders are filled first, then "rect {{ fill" becomes "rect { fill", which is valid
        // CSS.
        var body = reference.Replace("{http}", Http).Replace("{file}", fifo).Replace("{{", "{").Replace("}}", "}");
        // Every row also carries an outside stylesheet in a processing instruction, so that way
        // out is tried each time.
        var svg = $"<?xml-stylesheet href=\"{Http}/q.css\"?><svg xmlns=\"http://www.w3.org/2000/svg\" xmlns:xlink=\"http://www.w3.org/1999/xlink\" viewBox=\"0 0 10 10\">{body}{Red}</svg>";

        var drawing = Task.Run(() => Drawings.Svg(svg, 20, 20, fill: false));
        // A drawing stuck on the FIFO or the network fails here with a timeout instead of hanging
        // the run.
        var pixels = await drawing.WaitAsync(TimeSpan.FromSeconds(20));
        // The rest of the picture is still drawn.
        Assert.Equal(255, pixels.Rgba[(10 * 20 + 10) * 4]);
        // Leaves a connection or file opening begun in the background time to show before the
        // alarms are read.
        await Task.Delay(300);
        Assert.False(listener.Pending(), "the drawing connected to the listener");
        Assert.False(opened.IsCompleted, "the drawing opened a local file");
        // Release the FIFO's waiting writer.
        using (new FileStream(fifo, FileMode.Open, FileAccess.Read))
        {
        }
        // Waiting for the writer brings out any exception it had, and closes its file before
        // Dispose deletes the folder.
        await opened;
    }

    /// <summary>
    /// The entity row is small: a is 10 characters, b 100 and c 1000, so the text comes to 3000. It
    /// must be refused all the same.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 10 10\"><rect width=\"10\" he")]
    [InlineData("\u0089PNG\r\n\u001a\n\u0000\u0000\u0000\rIHDR")]
    [InlineData("just some words")]
    [InlineData("<!DOCTYPE svg [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;\"><!ENTITY c \"&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;\">]><svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 10 10\"><text>&c;&c;&c;</text></svg>")]
    [InlineData("deep")]
    [InlineData("wide")]
    [InlineData("huge")]
    public async Task APictureThatCannotBeDrawnIsRefusedQuicklyWithAReason(string svg)
    {
        // Attribute arguments must be constants, so the three large pictures are named in the rows
        // and built here: 100,000 nested groups, 200,000 paths side by side, and 20 MiB of
        // description. The nesting matters most, since a stack overflow cannot be caught and would
        // end the whole test process.
        svg = svg switch
        {
            "deep" => "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 10 10\">" + string.Concat(Enumerable.Repeat("<g>", 100_000)) + Red
                + string.Concat(Enumerable.Repeat("</g>", 100_000)) + "</svg>",
            "wide" => "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 10 10\">" + string.Concat(Enumerable.Repeat(Red, 200_000)) + "</svg>",
            "huge" => "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 10 10\"><desc>" + new string('x', 20 * 1024 * 1024) + "</desc>" + Red + "</svg>",
            _ => svg,
        };
        var watch = Stopwatch.StartNew();
        var drawing = Task.Run(() => Drawings.Svg(svg, 64, 64, fill: false));
        // A timeout is a different exception type and fails the test, so a slow drawing cannot
        // pass for a refusal. The 30 seconds only end the wait; the limit that counts is the 10
        // seconds below.
        var e = await Assert.ThrowsAsync<InvalidDataException>(() => drawing.WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), $"refusing took {watch.Elapsed}");
    }

    [Fact]
    public void SameDocumentReferencesAndEmbeddedImagesStillDraw()
    {
        const string png = "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8DwHwAFBQIAX8jx0gAAAABJRU5ErkJggg==";
        // Three squares side by side: a reused shape, a gradient and an embedded image. Both
        // gradient stops have the same green, so the expected colour does not depend on where it
        // is sampled.
        var svg = "<svg xmlns=\"http://www.w3.org/2000/svg\" xmlns:xlink=\"http://www.w3.org/1999/xlink\" viewBox=\"0 0 30 10\">"
            + "<defs><linearGradient id=\"g\"><stop offset=\"0\" stop-color=\"#00FF00\"/><stop offset=\"1\" stop-color=\"#00FF00\"/></linearGradient>"
            + "<rect id=\"r\" width=\"10\" height=\"10\"/></defs>"
            + "<use href=\"#r\" fill=\"#FF0000\"/><rect x=\"10\" width=\"10\" height=\"10\" style=\"fill:url(#g)\"/>"
            + $"<image x=\"20\" width=\"10\" height=\"10\" preserveAspectRatio=\"none\" xlink:href=\"data:image/png;base64,{png}\"/></svg>";
        // The size equals the viewBox, so one unit is one pixel and x = 5, 15 and 25 fall in the
        // middle of the squares.
        var pixels = Drawings.Svg(svg, 30, 10, fill: false);
        // Takes the four RGBA bytes from row 5; for x = 5 they start at (5 * 30 + 5) * 4 = 620.
        byte[] At(int x) => pixels.Rgba.AsSpan((5 * 30 + x) * 4, 4).ToArray();
        Assert.Equal([255, 0, 0, 255], At(5));
        Assert.Equal([0, 255, 0, 255], At(15));
        // For the image, only opacity is checked: nothing else is painted there, so an alpha of
        // 255 means that it was drawn.
        Assert.Equal(255, At(25)[3]);
    }
}
