using System.Net.Sockets;
using System.Text;
using Duga.Desktop;

namespace Duga.Tests.Desktop;

/// <summary>One running copy per settings and data folder: the lock, the request to the running copy, and what a killed copy leaves.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SingleInstanceTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("duga-instance-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData("/home/a/.config/duga", "/home/a/.local/share/duga", "/home/a/.config/duga/", "/home/a/.local/share/duga", true)]
    [InlineData("/home/a/.config/duga", "/home/a/.local/share/duga", "/home/a/.config/../.config/duga", "/home/a/.local/share/duga//", true)]
    [InlineData("/home/a/.config/duga", "/home/a/.local/share/duga", "/home/a/.config/duga", "/home/b/other", false)]
    [InlineData("/home/a/.config/duga", "/home/a/.local/share/duga", "/home/b/other", "/home/a/.local/share/duga", false)]
    // The two folders are kept apart: moving a name from one to the other is another pair.
    [InlineData("/a/b", "/c", "/a", "/b/c", false)]
    [InlineData(null, "/d", "", "/d", true)]
    [InlineData(null, "/d", "/d", null, false)]
    public void TheSameFoldersHowEverWrittenGiveTheSameKey(string? settings, string? data, string? settings2, string? data2, bool same)
    {
        var key = SingleInstance.Key(settings, data);
        Assert.Matches("^[0-9a-f]{24}$", key);
        Assert.Equal(same, key == SingleInstance.Key(settings2, data2));
    }

    [Fact]
    public void ARelativeFolderIsTheFolderItNamesFromHere()
    {
        Assert.Equal(SingleInstance.Key(Path.GetFullPath("cfg"), null), SingleInstance.Key("cfg", null));
    }

    [Fact]
    public void ALaterClaimAsksTheHolderToRaiseAndIsRefused()
    {
        using var first = Claim("k1", out var firstRunning)!;
        Assert.False(firstRunning);
        var asked = 0;
        first.Asked = () => Interlocked.Increment(ref asked);
        Assert.False(first.TakeRaise());

        Assert.Null(Claim("k1", out var secondRunning));
        Assert.True(secondRunning);
        Assert.Equal(1, asked);
        Assert.True(first.TakeRaise());
        Assert.False(first.TakeRaise());

        // Another key is another pair of folders: it runs beside the first.
        using var other = Claim("k2", out var otherRunning);
        Assert.NotNull(other);
        Assert.False(otherRunning);
    }

    [Fact]
    public void OnceTheHolderEndsTheNextClaimHasTheLock()
    {
        Claim("k", out _)!.Dispose();
        using var next = Claim("k", out var running);
        Assert.NotNull(next);
        Assert.False(running);
    }

    /// <summary>
    /// A copy that was killed leaves its lock file and its socket file; neither may keep the next start out. (A socket
    /// closed here would take its file with it, so the left file is a plain one: a bind fails on it just the same.)
    /// </summary>
    [Fact]
    public void TheFilesOfAKilledCopyDoNotBlockAStart()
    {
        File.WriteAllText(Path.Combine(dir, "k.lock"), "");
        File.WriteAllText(Path.Combine(dir, "k.socket"), "");

        var started = System.Diagnostics.Stopwatch.StartNew();
        using var claim = Claim("k", out var running);
        Assert.NotNull(claim);
        Assert.False(running);
        Assert.True(started.ElapsedMilliseconds < 1000, $"{started.ElapsedMilliseconds} ms");
        // The new copy answers on the socket it made in place of the dead one.
        Assert.Null(Claim("k", out var second));
        Assert.True(second);
        Assert.True(claim.TakeRaise());
    }

    [Theory]
    [InlineData("")]
    [InlineData("rais")]
    [InlineData("RAISE\n")]
    [InlineData("raise now please\n")]
    public void AnythingButTheRequestRaisesNothingAndTheNextRequestIsStillAnswered(string sent)
    {
        using var first = Claim("k", out _)!;
        using (var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
        {
            s.Connect(new UnixDomainSocketEndPoint(Path.Combine(dir, "k.socket")));
            s.Send(Encoding.ASCII.GetBytes(sent));
            s.Shutdown(SocketShutdown.Send);
            s.ReceiveTimeout = 5000;
            Assert.Equal("", Reply(s));
        }
        Assert.False(first.TakeRaise());

        Assert.Null(Claim("k", out var running));
        Assert.True(running);
        Assert.True(first.TakeRaise());
    }

    [Fact]
    public void TheLockFolderIsPrivateToTheUser()
    {
        var runtime = Directory.CreateDirectory(Path.Combine(dir, "run")).FullName;
        var folder = SingleInstance.Folder(k => k == "XDG_RUNTIME_DIR" ? runtime : null);
        Assert.Equal(Path.Combine(runtime, "duga"), folder);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder!));

        // Without a runtime folder, one of this user's own in the temporary folder.
        var fallback = SingleInstance.Folder(_ => null);
        Assert.NotNull(fallback);
        Assert.StartsWith(Path.GetTempPath(), fallback);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(fallback!));
    }

    [Fact]
    public void ALinkPlantedWhereTheLockFolderGoesIsNotFollowed()
    {
        var runtime = Directory.CreateDirectory(Path.Combine(dir, "run")).FullName;
        var elsewhere = Directory.CreateDirectory(Path.Combine(dir, "elsewhere")).FullName;
        File.SetUnixFileMode(elsewhere, (UnixFileMode)0b111_101_101);
        Directory.CreateSymbolicLink(Path.Combine(runtime, "duga"), elsewhere);

        Assert.Null(SingleInstance.Folder(k => k == "XDG_RUNTIME_DIR" ? runtime : null));
        Assert.Equal((UnixFileMode)0b111_101_101, File.GetUnixFileMode(elsewhere));
    }

    /// <summary>What the running copy answered before it closed the connection (or reset it, leaving a request unread).</summary>
    private static string Reply(Socket s)
    {
        var reply = new byte[16];
        try
        {
            return Encoding.ASCII.GetString(reply, 0, s.Receive(reply));
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
        {
            return "";
        }
    }

    private SingleInstance? Claim(string key, out bool running) => SingleInstance.Claim(dir, key, TimeSpan.FromSeconds(1), out running);
}
