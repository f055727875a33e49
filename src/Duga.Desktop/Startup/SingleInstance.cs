using System.IO.Hashing;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;

namespace Duga.Desktop;

/// <summary>
/// One running copy per settings and data folder: two copies on the same folders would fight over the sound device,
/// the settings file and the record of play. The first copy holds a lock file and listens on a Unix socket beside it,
/// both in a folder only this user may enter; a later start with the same folders finds the lock held, asks the
/// first copy over the socket to bring its window to the front, and ends. The lock is the operating system's, so it
/// goes with the process that held it: a copy that was killed leaves a file, never a lock, behind.
/// </summary>
public sealed partial class SingleInstance : IDisposable
{
    private const string RaiseRequest = "raise\n";
    private const string Answer = "ok\n";

    private readonly FileStream lockFile;
    private readonly Socket listener;
    private readonly string socketPath;
    private int asked;
    private volatile bool disposed;

    private SingleInstance(FileStream lockFile, Socket listener, string socketPath)
    {
        this.lockFile = lockFile;
        this.listener = listener;
        this.socketPath = socketPath;
        new Thread(Serve) { IsBackground = true, Name = "single instance" }.Start();
    }

    /// <summary>Called on the listener's thread when a later start asked for the window; the loop then looks at <see cref="TakeRaise"/>.</summary>
    public Action? Asked { get; set; }

    /// <summary>Whether a later start asked for the window since the last call.</summary>
    public bool TakeRaise() => Interlocked.Exchange(ref asked, 0) != 0;

    /// <summary>
    /// The name both copies agree on for one pair of folders: the same folders give the same name whatever way they
    /// were written (relative, with a trailing slash), other folders another. A name, not a secret: the hash is the
    /// one the picture cache uses, so no cryptography library is loaded for it (it held 3.5 MB for the app's life).
    /// </summary>
    public static string Key(string? settingsFolder, string? dataFolder)
    {
        static string Full(string? path) => string.IsNullOrEmpty(path) ? "" : Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        var bytes = XxHash128.Hash(Encoding.UTF8.GetBytes(Full(settingsFolder) + "\0" + Full(dataFolder)));
        return Convert.ToHexStringLower(bytes.AsSpan(0, 12));
    }

    /// <summary>
    /// The folder for the lock and the socket: the session's runtime folder, else a folder of this user's in the
    /// temporary folder. Null when neither can be made private to this user (then no copy is kept from starting).
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public static string? Folder(Func<string, string?> env)
    {
        var runtime = env("XDG_RUNTIME_DIR");
        var parent = !string.IsNullOrEmpty(runtime) && Path.IsPathRooted(runtime) && Directory.Exists(runtime) ? runtime : null;
        var folder = parent is null ? Path.Combine(Path.GetTempPath(), $"duga-{UserId()}") : Path.Combine(parent, "duga");
        try
        {
            const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
            var dir = Directory.CreateDirectory(folder, Private);
            // Someone else's folder, or a link to one, is not used. Only the owner may change a folder's mode, so
            // setting it both proves the folder is this user's and shuts everyone else out of it.
            if (dir.LinkTarget is not null)
            {
                return null;
            }
            File.SetUnixFileMode(folder, Private);
            return folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Takes the lock for the key in the folder. Null when another copy holds it: that copy was then asked to bring its
    /// window to the front (alreadyRunning is true), and this one should end. Null with alreadyRunning false when the
    /// lock cannot be taken at all: the app then starts without it.
    /// </summary>
    public static SingleInstance? Claim(string folder, string key, TimeSpan wait, out bool alreadyRunning)
    {
        alreadyRunning = false;
        var lockPath = Path.Combine(folder, key + ".lock");
        var socketPath = Path.Combine(folder, key + ".socket");
        var deadline = DateTime.UtcNow + wait;
        while (true)
        {
            FileStream held;
            try
            {
                // FileShare.None takes an exclusive advisory lock on the file (flock), which the system lets go of
                // when the process ends however it ends.
                held = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (File.Exists(lockPath))
            {
                alreadyRunning = true;
                // The first copy may still be opening its socket: ask again until it answers or the wait is over.
                if (AskToRaise(socketPath) || DateTime.UtcNow >= deadline)
                {
                    return null;
                }
                Thread.Sleep(100);
                continue;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
            try
            {
                // A copy that was killed left its socket file behind; nobody listens on it any more.
                File.Delete(socketPath);
                var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                try
                {
                    listener.Bind(new UnixDomainSocketEndPoint(socketPath));
                    listener.Listen(4);
                }
                catch
                {
                    listener.Dispose();
                    throw;
                }
                return new SingleInstance(held, listener, socketPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or SocketException or ArgumentException)
            {
                // A path too long for a socket, or a folder that went away: still the only copy, just not reachable.
                held.Dispose();
                return null;
            }
        }
    }

    /// <summary>Asks the copy listening on the socket to bring its window to the front; true once it said it will.</summary>
    private static bool AskToRaise(string socketPath)
    {
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.ReceiveTimeout = 2000;
            s.SendTimeout = 2000;
            s.Connect(new UnixDomainSocketEndPoint(socketPath));
            s.Send(Encoding.ASCII.GetBytes(RaiseRequest));
            var reply = new byte[Answer.Length];
            var got = 0;
            while (got < reply.Length)
            {
                var n = s.Receive(reply, got, reply.Length - got, SocketFlags.None);
                if (n == 0)
                {
                    return false;
                }
                got += n;
            }
            return Encoding.ASCII.GetString(reply) == Answer;
        }
        catch (Exception e) when (e is SocketException or IOException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>Answers later starts, one at a time; anything but the one request is ignored.</summary>
    private void Serve()
    {
        var request = new byte[RaiseRequest.Length];
        while (!disposed)
        {
            Socket client;
            try
            {
                client = listener.Accept();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                if (disposed)
                {
                    return;
                }
                Thread.Sleep(100);
                continue;
            }
            using (client)
            {
                try
                {
                    client.ReceiveTimeout = 2000;
                    client.SendTimeout = 2000;
                    var got = 0;
                    while (got < request.Length)
                    {
                        var n = client.Receive(request, got, request.Length - got, SocketFlags.None);
                        if (n == 0)
                        {
                            break;
                        }
                        got += n;
                    }
                    if (got == request.Length && Encoding.ASCII.GetString(request) == RaiseRequest)
                    {
                        Interlocked.Exchange(ref asked, 1);
                        Asked?.Invoke();
                        client.Send(Encoding.ASCII.GetBytes(Answer));
                    }
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                }
            }
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        // The socket file goes while the lock is still held, so it is never a newer copy's that is deleted.
        try
        {
            File.Delete(socketPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        listener.Dispose();
        lockFile.Dispose();
    }

    private static uint UserId() => OperatingSystem.IsWindows() ? 0 : GetEffectiveUserId();

    [LibraryImport("libc", EntryPoint = "geteuid")]
    private static partial uint GetEffectiveUserId();
}
