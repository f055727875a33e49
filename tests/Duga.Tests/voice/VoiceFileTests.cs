/*
 * Drives the voice file window through a headless Session and checks the files it writes, the
 * recordings it loads and the message it shows. OpenPage starts a session on a data folder and
 * goes to the own-voice page; Save and LoadNewest press the window's controls, and Until runs
 * frames until the work done off the frame has ended. Data folders under one temporary home play
 * different computers, with its Documents folder as what is carried between them. The second half
 * builds archives by hand, each wrong in one way, and gives them both to VoiceArchive.Read and to
 * the page.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Duga.Core;
using Duga.Headless;
using Duga.Platform;
using Duga.Tests.Support;
using Duga.Voice;

namespace Duga.Tests.Voice;

/// <summary>
/// "Voice files" on the own-voice page, driven like a parent would: the recordings saved as one file in a folder
/// picked, and loaded on another computer (another data folder); a file that is not exactly what the app writes
/// changes nothing and says so; recordings the family already has are replaced only when the adult says so.
/// </summary>
public sealed class VoiceFileTests : IDisposable
{
    private const int Rate = 48000;
    /// <summary>
    /// The session's clock is fixed here so that the saved file's name is known beforehand. At
    /// 18:00 UTC it is already the next day in zones six or more hours ahead, which is why Day is
    /// worked out in local time.
    /// </summary>
    private static readonly DateTimeOffset Today = new(2026, 12, 1, 18, 0, 0, TimeSpan.Zero);

    /// <summary>The family's own day of that moment, which the file names carry (far from UTC it is another day).</summary>
    private static readonly string Day = DateOnly.FromDateTime(Today.ToLocalTime().DateTime).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
    private readonly string home = Directory.CreateTempSubdirectory("duga-voicefile-").FullName;

    public void Dispose() => Directory.Delete(home, recursive: true);

    private string Documents => Path.Combine(home, "Documents");

    private const string Window = "Canvas/Voice file window/Window";

    /// <summary>A second of a tone: a clip as the store keeps it, different for each pitch.</summary>
    private static byte[] Clip(double hz, int rate = Rate, double seconds = 1) =>
        WavFile.Encode(Enumerable.Range(0, (int)(seconds * rate)).Select(i => (float)(0.2 * Math.Sin(2 * Math.PI * hz * i / rate))).ToArray(), rate);

    /// <summary>The own-voice page in English, female voice, with the data folder given and the home's Documents as the place to save.</summary>
    private Session OpenPage(string data)
    {
        // The tests list this folder later, and Directory.GetFiles throws when a folder is
        // missing, even in a test where nothing is ever saved.
        Directory.CreateDirectory(Documents);
        var prefs = new PreferenceStore();
        prefs.SetInt("isFirstTime", 0);
        var s = new Session(new HeadlessOptions { Prefs = prefs, DataDir = data, Time = new FixedTime(Today), SystemCulture = new System.Globalization.CultureInfo("en-GB"), Microphone = new ScriptedMicrophone([]) });
        // Makes the window look for places under the temporary home; done before the page that
        // uses them is opened.
        s.Engine.Provide(UserFolders.Find(home, Path.Combine(home, ".config")));
        s.Engine.LoadScene(SceneNames.Settings);
        s.Host.Frame();
        s.Tap("Your voice");
        // A failure to reach the page shows here, not later as a control that cannot be found.
        Assert.Equal(SceneNames.OwnVoice, s.Scene);
        return s;
    }

    /// <summary>
    /// Goes with the en-GB culture given in OpenPage: the page then works on voice/EN/zenski, which
    /// FileOf spells out.
    /// </summary>
    private const string Language = "EN";

    private static string FileOf(string data, string key) => Path.Combine(data, "voice", Language, "zenski", key + ".wav");

    /// <summary>
    /// Writes straight to the disk without the store, replacing what is there, so that a test knows
    /// the exact bytes a later comparison should find.
    /// </summary>
    private static void Keep(string data, string key, byte[] clip)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FileOf(data, key))!);
        File.WriteAllBytes(FileOf(data, key), clip);
    }

    private static string Status(Session s) => s.Object(Window + "/Status").GetComponent<Text>()!.text;

    /// <summary>
    /// Expected messages are looked up by key in the session's current language, so a change of
    /// wording does not break the tests.
    /// </summary>
    private static string Said(Session s, string key) => s.Engine.Localisation.Text(key);

    /// <summary>Frames until the window's status line says one of the keys (saving and reading run off the frame).</summary>
    private static void Until(Session s, params string[] keys)
    {
        // Real time and not the host's clock, because the saving and reading run on their own
        // while frames are stepped.
        var watch = Stopwatch.StartNew();
        // The saved message ends with the file's name, which is not known here, so it is matched
        // by its beginning: the last three characters cut off are the {0} placeholder. The text in
        // use therefore has to end with that placeholder.
        while (!keys.Any(k => Status(s) == Said(s, k) || (k == "voicefile.saved" && Status(s).StartsWith(Said(s, k)[..^3], StringComparison.Ordinal))))
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "still: " + Status(s));
            // The pause lets the background work get on; the frame after it lets the window take
            // up the result.
            Thread.Sleep(5);
            s.Host.Frame();
        }
    }

    private static string Save(Session s)
    {
        s.Tap("Voice files");
        s.Tap("Place Documents");
        s.Tap(Window + "/Save");
        // The ways a save can fail are waited for too, so a failed one ends at once with its
        // message below and not after thirty seconds.
        Until(s, "voicefile.saved", "voicefile.saveFailed", "voicefile.nothingToSave");
        // The panel's saved name is null when nothing was written; the exception then carries the
        // status line as the reason.
        return s.Component<VoiceFilePanel>().saved ?? throw new Xunit.Sdk.XunitException("not saved: " + Status(s));
    }

    /// <summary>Opens the window and loads the newest voice file listed.</summary>
    private static void LoadNewest(Session s, params string[] outcomes)
    {
        s.Tap("Voice files");
        s.Tap(Window + "/File 1");
        // A load that stops to ask about replacing reaches none of these messages, so the tests of
        // that question wait for its box themselves. Another expected ending, such as
        // voicefile.loadedOther, has to be passed in.
        Until(s, outcomes.Length > 0 ? outcomes : ["voicefile.loaded", "voicefile.unusable", "voicefile.notLoaded"]);
    }

    /// <summary>
    /// Maps each file's path relative to the folder to its bytes. A missing folder gives an empty
    /// map, so a test can take one before anything has been written.
    /// </summary>
    private static Dictionary<string, byte[]> Snapshot(string folder) =>
        Directory.Exists(folder)
            ? Directory.GetFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(folder, f), File.ReadAllBytes)
            : [];

    [Fact]
    public void RecordingsSavedOnOneComputerAreTheSameBytesWhenLoadedOnAnother()
    {
        var first = Path.Combine(home, "first");
        // The tones differ so that mixed-up clips show, and bravo has another sample rate, which
        // must survive the trip.
        var clips = new Dictionary<string, byte[]> { ["crvena"] = Clip(300), ["bijela"] = Clip(400), ["bravo"] = Clip(500, 44100) };
        foreach (var (key, clip) in clips)
        {
            Keep(first, key, clip);
        }
        var s = OpenPage(first);
        var name = Save(s);
        Assert.Equal($"duga-voice-{Day}.zip", name);
        Assert.Equal(string.Format(Said(s, "voicefile.saved"), name), Status(s));
        // A second save the same day takes the next free name; the first file stays as it was.
        var before = File.ReadAllBytes(Path.Combine(Documents, name));
        // The window is still open with Documents picked, so Save is pressed directly; the Save
        // helper would open the window again.
        s.Tap(Window + "/Save");
        Until(s, "voicefile.saved");
        Assert.Equal($"duga-voice-{Day}-2.zip", s.Component<VoiceFilePanel>().saved);
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(Documents, name)));
        // Nothing half-written is left in the folder.
        Assert.Equal([$"duga-voice-{Day}-2.zip", $"duga-voice-{Day}.zip"], Directory.GetFiles(Documents).Select(f => Path.GetFileName(f)).Order().ToArray());
        // Leaves one file in the folder, so that File 1 on the second computer is surely the one
        // compared here.
        File.Delete(Path.Combine(Documents, $"duga-voice-{Day}-2.zip"));

        // The manifest says what the file holds.
        using (var zip = ZipFile.OpenRead(Path.Combine(Documents, name)))
        {
            var manifest = JsonNode.Parse(zip.GetEntry(VoiceArchive.ManifestName)!.Open())!;
            Assert.Equal(1, manifest["format"]!.GetValue<int>());
            Assert.Equal(Language, manifest["language"]!.GetValue<string>());
            // The clip whose rate differs is the telling one: its 44100 samples last 1 s at 44100
            // Hz, but would come out as about 0.919 s if 48000 were assumed.
            var bravo = manifest["clips"]!.AsArray().Single(c => c!["key"]!.GetValue<string>() == "bravo")!;
            Assert.Equal(44100, bravo["sampleRate"]!.GetValue<int>());
            Assert.Equal(1.0, bravo["seconds"]!.GetValue<double>(), 3);
            // The hash covers the whole WAV file, header included, and is written in lower-case
            // hex.
            Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(clips["bravo"])), bravo["sha256"]!.GetValue<string>());
        }

        // A fresh data folder: none of the family's recordings until the file is loaded.
        var second = Path.Combine(home, "second");
        // The same home with another data folder: Documents and its voice file are shared, the
        // recordings are not.
        var t = OpenPage(second);
        Assert.Equal(Said(t, "ownvoice.shipped"), t.Object("Canvas/Words/First/crvena/State").GetComponent<Text>()!.text);
        LoadNewest(t);
        Assert.Equal(Said(t, "voicefile.loaded"), Status(t));
        // Cutting four characters takes off ".wav"; equal sets mean that no temporary file or
        // stray clip was left behind.
        Assert.Equal(clips.Keys.Order(), Snapshot(Path.Combine(second, "voice", Language, "zenski")).Keys.Select(k => k[..^4]).Order());
        foreach (var (key, clip) in clips)
        {
            Assert.Equal(clip, File.ReadAllBytes(FileOf(second, key)));
        }
        Assert.Equal(Said(t, "ownvoice.own"), t.Object("Canvas/Words/First/crvena/State").GetComponent<Text>()!.text);
    }

    [Fact]
    public void SavingWithoutRecordingsWritesNothingAndSaysSo()
    {
        var s = OpenPage(Path.Combine(home, "empty"));
        s.Tap("Voice files");
        // No place is tapped first, and the answer is still that there is nothing to save.
        s.Tap(Window + "/Save");
        Until(s, "voicefile.nothingToSave");
        Assert.Empty(Directory.GetFiles(Documents));
        Assert.Equal(Said(s, "voicefile.none"), s.Object(Window + "/None").GetComponent<Text>()!.text);
    }

    [Fact]
    public void EveryLineTheWindowCanSayFitsItsPlaceInEveryLanguage()
    {
        // The status line shows one message at a time; the room test sees only the first.
        var s = OpenPage(Path.Combine(home, "data"));
        // The measured box and size are those of the status line itself, so a change to the
        // window's layout is followed without touching this test.
        var status = s.Object(Window + "/Status").GetComponent<Text>()!;
        var r = CanvasGeometry.Absolute(status.gameObject);
        var shrunk = new List<string>();
        foreach (var lang in Localisation.Languages)
        {
            s.Engine.Localisation.SetLanguage(lang);
            // This list is kept by hand: a new status message is checked only once its key is
            // added. The saved message is added separately, because it must be measured with a
            // file name filled in, here one with a two-digit number.
            var keys = new[] { "hint", "saving", "saveFailed", "nothingToSave", "noPlace", "reading", "unusable", "notLoaded", "loaded", "loadedOther", "keptMine" };
            foreach (var text in keys.Select(k => Said(s, "voicefile." + k)).Append(string.Format(Said(s, "voicefile.saved"), $"duga-voice-{Day}-12.zip")))
            {
                var (size, _) = Duga.Desktop.Drawings.Fit(text, status.size, status.bold, MathF.Round(r.W), MathF.Round(r.H));
                // Fit gives the size at which the text fits the box. Shrinking by up to a tenth is
                // accepted: from 20, a result of 18 passes and 17 is reported.
                if (size < status.size * 0.9)
                {
                    shrunk.Add($"{lang}: \"{text}\" at {100 * size / status.size:F0} %");
                }
            }
        }
        // Misfits are gathered over the languages first, so one run shows the whole list.
        Assert.True(shrunk.Count == 0, "shrunk:\n" + string.Join("\n", shrunk));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RecordingsTheFamilyHasAreReplacedOnlyWhenTheAdultSaysSo(bool replace)
    {
        var data = Path.Combine(home, "data");
        var mine = Clip(300);
        // One word that the family has and one that it lacks, so a single load covers both the
        // question and the plain addition.
        var theirs = new Dictionary<string, byte[]> { ["crvena"] = Clip(600), ["plava"] = Clip(700) };
        // OpenPage has not run yet, so Documents is made here. The name follows the duga-voice-
        // pattern, which the window needs to list the file.
        using (var file = File.Create(Path.Combine(Directory.CreateDirectory(Documents).FullName, "duga-voice-2026-11-30.zip")))
        {
            VoiceArchive.Write(file, Language, "Zenski", theirs);
        }
        Keep(data, "crvena", mine);
        var s = OpenPage(data);
        s.Tap("Voice files");
        s.Tap(Window + "/File 1");
        var watch = Stopwatch.StartNew();
        // Until cannot be used here, as the load pauses at the question without reaching a final
        // message.
        while (!s.Object("Replace?").ActiveSelf)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "no question; " + Status(s));
            Thread.Sleep(5);
            s.Host.Frame();
        }
        // Nothing is written while the question stands.
        Assert.Equal(mine, File.ReadAllBytes(FileOf(data, "crvena")));
        // Even the word that clashes with nothing has to wait for the answer, so the load is not
        // half done if the adult walks away.
        Assert.False(File.Exists(FileOf(data, "plava")));

        s.Tap(replace ? "Replace" : "Keep mine");
        Assert.False(s.Object("Replace?").ActiveSelf);
        Assert.Equal(replace ? theirs["crvena"] : mine, File.ReadAllBytes(FileOf(data, "crvena")));
        // A word the family had not recorded takes the file's either way.
        Assert.Equal(theirs["plava"], File.ReadAllBytes(FileOf(data, "plava")));
        // Keep mine ends in the loaded message as well; plava did come in from the file.
        Assert.Equal(Said(s, "voicefile.loaded"), Status(s));
        // Just the two recordings remain, so the load's temporary files are gone.
        Assert.Equal(["crvena.wav", "plava.wav"], Snapshot(Path.GetDirectoryName(FileOf(data, "crvena"))!).Keys.Order().ToArray());
    }

    private static void Tap(Session s, string target, int fingers) =>
        s.Send(new JsonObject { ["cmd"] = "tap", ["target"] = target, ["touches"] = fingers });

    /// <summary>Frames for a while, so that anything a press started off the frame would have finished.</summary>
    private static void Settle(Session s)
    {
        // Something that must not happen cannot be waited for, so this gives at least 200 ms of
        // real time and twenty frames in which it would have shown.
        for (var i = 0; i < 20; i++)
        {
            Thread.Sleep(10);
            s.Host.Frame();
        }
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void APressOfSeveralFingersOnTheVoiceFileControlsDoesNothing(int fingers)
    {
        var data = Path.Combine(home, "data");
        var mine = Clip(300);
        Keep(data, "crvena", mine);
        using (var file = File.Create(Path.Combine(Directory.CreateDirectory(Documents).FullName, "duga-voice-2026-11-30.zip")))
        {
            VoiceArchive.Write(file, Language, "Zenski", new Dictionary<string, byte[]> { ["crvena"] = Clip(600) });
        }
        var s = OpenPage(data);
        Tap(s, "Voice files", fingers);
        Assert.False(s.Object("Voice file window").ActiveSelf);
        // The same press with one finger works, so the refusal above came from the number of
        // fingers and not from a wrong target.
        Tap(s, "Voice files", 1);
        Assert.True(s.Object("Voice file window").ActiveSelf);

        Tap(s, Window + "/Save", fingers);
        Tap(s, Window + "/File 1", fingers);
        // A save or load started by mistake would run off the frame; without this wait the checks
        // below could pass before it had done anything.
        Settle(s);
        // The one file is the archive put there above, so nothing was saved beside it.
        Assert.Single(Directory.GetFiles(Documents));
        // The hint is still showing, so neither saving nor reading was begun.
        Assert.Equal(Said(s, "voicefile.hint"), Status(s));
        Assert.False(s.Object("Replace?").ActiveSelf);

        // One finger brings up the question, so that its two buttons can be tried with several.
        Tap(s, Window + "/File 1", 1);
        var watch = Stopwatch.StartNew();
        while (!s.Object("Replace?").ActiveSelf)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "no question; " + Status(s));
            Thread.Sleep(5);
            s.Host.Frame();
        }
        Tap(s, "Replace", fingers);
        Tap(s, "Keep mine", fingers);
        // Either button would have closed the question; that it still stands shows that neither
        // press was taken.
        Assert.True(s.Object("Replace?").ActiveSelf);
        Assert.Equal(mine, File.ReadAllBytes(FileOf(data, "crvena")));
    }

    [Fact]
    public void TheNewestVoiceFilesAreListedFirstFromEveryPlace()
    {
        var desktop = Directory.CreateDirectory(Path.Combine(home, "Desktop")).FullName;
        Directory.CreateDirectory(Documents);
        // The third value is the file's age in days. Ages and names disagree on purpose: by name
        // the March file would come first, by time written it is the one from February.
        var files = new[] { (Documents, "duga-voice-2026-01-01.zip", 3), (desktop, "duga-voice-2026-02-01.zip", 1), (home, "duga-voice-2026-03-01.zip", 2) };
        foreach (var (folder, name, age) in files)
        {
            var path = Path.Combine(folder, name);
            // One byte is no archive, yet the file must be listed: its contents matter only once
            // it is loaded.
            File.WriteAllBytes(path, [1]);
            // Set after the writing, which would otherwise put the time back to now.
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddDays(-age));
        }
        // A name outside the pattern, and below it a link with a fitting name: neither may be
        // listed, which the inactive fourth row confirms.
        File.WriteAllBytes(Path.Combine(home, "other.zip"), [1]);
        File.CreateSymbolicLink(Path.Combine(home, "duga-voice-link.zip"), Path.Combine(Documents, "duga-voice-2026-01-01.zip"));
        var s = OpenPage(Path.Combine(home, "data"));
        s.Tap("Voice files");
        string Listed(int n) => s.Object($"{Window}/File {n}/Label").GetComponent<Text>()!.text;
        Assert.Equal("duga-voice-2026-02-01.zip · " + Said(s, "place.Desktop"), Listed(1));
        Assert.Equal("duga-voice-2026-03-01.zip · " + Said(s, "place.Home"), Listed(2));
        Assert.Equal("duga-voice-2026-01-01.zip · " + Said(s, "place.Documents"), Listed(3));
        Assert.False(s.Object(Window + "/File 4").ActiveSelf);
        Assert.False(s.Object(Window + "/None").ActiveSelf);
    }

    // The bad files. Each is built from a good one, changed in one way only.

    private static readonly Dictionary<string, byte[]> Good = new() { ["crvena"] = Clip(300), ["bijela"] = Clip(400) };

    private static byte[] Zip(Action<ZipArchive> fill)
    {
        var m = new MemoryStream();
        using (var zip = new ZipArchive(m, ZipArchiveMode.Create, leaveOpen: true))
        {
            fill(zip);
        }
        // ZipArchive writes its central directory when it is disposed, so the bytes are taken
        // after the using block; inside it they would not yet form a whole zip.
        return m.ToArray();
    }

    /// <summary>
    /// CreateEntry takes the name as it is given and allows repeats, which is how the odd and
    /// doubled names get in. The entry is closed on return, as an archive being created can have
    /// only one entry open at a time.
    /// </summary>
    private static void Put(ZipArchive zip, string name, byte[] bytes, CompressionLevel level = CompressionLevel.Optimal)
    {
        using var s = zip.CreateEntry(name, level).Open();
        s.Write(bytes);
    }

    /// <summary>
    /// Describes the clips truthfully unless told otherwise: format sets another version number,
    /// and change receives each clip's entry and returns the one to list, for a single false field.
    /// </summary>
    private static byte[] Manifest(IReadOnlyDictionary<string, byte[]> clips, int format = VoiceArchive.FormatVersion, Func<string, byte[], JsonObject, JsonObject>? change = null)
    {
        var list = new JsonArray();
        foreach (var (key, bytes) in clips)
        {
            // Decode gives null for bytes it cannot read; length and rate then become 0, so a
            // manifest can still be made for a clip that is not a WAV file.
            var wav = WavFile.Decode(bytes);
            var clip = new JsonObject
            {
                ["key"] = key,
                ["file"] = key + ".wav",
                ["seconds"] = wav is { } w ? Math.Round((double)w.Samples.Length / w.SampleRate, 4) : 0,
                ["sampleRate"] = wav?.SampleRate ?? 0,
                ["sha256"] = Convert.ToHexStringLower(SHA256.HashData(bytes)),
            };
            list.Add(change?.Invoke(key, bytes, clip) ?? clip);
        }
        return Encoding.UTF8.GetBytes(new JsonObject { ["format"] = format, ["app"] = "1.0.0", ["language"] = Language, ["voice"] = "Zenski", ["clips"] = list }.ToJsonString());
    }

    /// <summary>A file as the app writes it, but holding the clips given under the manifest given.</summary>
    private static byte[] With(IReadOnlyDictionary<string, byte[]> clips, byte[]? manifest = null) => Zip(zip =>
    {
        // With no manifest given, a matching one is made, hashes included, so the clips themselves
        // are the only thing left to refuse.
        Put(zip, VoiceArchive.ManifestName, manifest ?? Manifest(clips));
        foreach (var (key, bytes) in clips)
        {
            Put(zip, key + ".wav", bytes);
        }
    });

    /// <summary>
    /// Turns a mono clip into a well-formed stereo one by writing each sample twice and correcting
    /// the header, so that the number of channels is its only fault.
    /// </summary>
    private static byte[] Stereo()
    {
        var mono = Clip(300);
        // The header takes 44 bytes and a mono sample 2, so a one-second clip of 96044 bytes has
        // 48000 frames and the stereo one comes to 192044 bytes.
        var frames = (mono.Length - 44) / 2;
        var b = new byte[44 + frames * 4];
        mono.AsSpan(0, 44).CopyTo(b);
        // The size at offset 4 leaves out the first 8 bytes of the file. Offsets 22, 28, 32 and 40
        // hold the channels, bytes per second, bytes per frame and size of the sound data, and
        // must agree with one another.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 2);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), Rate * 4);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 4);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), frames * 4);
        for (var i = 0; i < frames; i++)
        {
            // The same two bytes go to the left channel and, two bytes further on, to the right.
            mono.AsSpan(44 + i * 2, 2).CopyTo(b.AsSpan(44 + i * 4));
            mono.AsSpan(44 + i * 2, 2).CopyTo(b.AsSpan(46 + i * 4));
        }
        return b;
    }

    /// <summary>The clip's header saying 24-bit samples (its bytes read as 3-byte frames).</summary>
    private static byte[] TwentyFourBit()
    {
        // The sizes in the header can stay as they are: the clip's 96000 bytes of sound divide
        // evenly into 32000 frames of 3 bytes, so the length gives no other reason to refuse it.
        var b = Clip(300);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), Rate * 3);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 3);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 24);
        return b;
    }

    /// <summary>Sets the uncompressed size of the named entry in the zip's central directory (and its local header).</summary>
    private static byte[] DeclaredSize(byte[] zip, string name, uint size)
    {
        // Works on a copy, so the archive passed in keeps its true size.
        var b = (byte[])zip.Clone();
        var n = Encoding.ASCII.GetBytes(name);
        // Looks at each offset for a header's signature followed, at that header's distance, by
        // the name. 46 bytes is the fixed part of a central directory entry, and 30 that of a
        // local header.
        for (var i = 0; i + 46 < b.Length; i++)
        {
            var sig = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(i));
            if (sig == 0x02014b50 && b.AsSpan(i + 46, n.Length).SequenceEqual(n))
            {
                // The uncompressed size lies at offset 24 here and at 22 in the local header. Both
                // are changed so that they agree; the packed data, its packed size and its
                // checksum stay, so the declared size is the only lie.
                BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(i + 24), size);
            }
            else if (sig == 0x04034b50 && b.AsSpan(i + 30, n.Length).SequenceEqual(n))
            {
                BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(i + 22), size);
            }
        }
        return b;
    }

    /// <summary>Each bad file, and what the reader finds wrong with it: refused for its own fault, not by chance.</summary>
    public static TheoryData<string, string> BadFiles() => new()
    {
        { "not a zip", "not a readable zip" },
        { "truncated", "not a readable zip" },
        { "parent folder name", "unexpected entry \"../crvena.wav\"" },
        { "absolute name", "unexpected entry \"/crvena.wav\"" },
        { "drive name", "unexpected entry \"C:\\crvena.wav\"" },
        { "folder in the name", "unexpected entry \"voice/crvena.wav\"" },
        { "symlink entry", "as a link" },
        // Read no further than declared: what is cut off no longer matches its hash.
        { "declared size smaller", "SHA-256 differs" },
        { "declared size larger", "declared as" },
        { "too many entries", "13 entries" },
        { "huge entry", "of 67108864 bytes" },
        // A bomb that says it is small is unpacked only as far as it says.
        { "bomb declared small", "SHA-256 differs" },
        { "wrong rate", "22050 Hz" },
        { "stereo", "2 channels" },
        { "24-bit", "24 bits" },
        { "no sound", "holds no sound" },
        { "too long", "(at most 384044)" },
        { "hash mismatch", "bijela.wav changed" },
        { "manifest missing", "no manifest" },
        { "newer version", "newer app" },
        { "unlisted clip", "does not list" },
        { "listed clip missing", "does not hold it" },
        { "unknown key", "unexpected entry \"ljubicasta.wav\"" },
        { "not a wav", "chunk larger than the file" },
        { "same name twice", "twice" },
        { "other language", "known language" },
    };

    /// <summary>
    /// The kinds are the first column of BadFiles. One without a branch here throws, so a new row
    /// there needs its builder here.
    /// </summary>
    private static byte[] Bad(string kind)
    {
        var good = With(Good);
        return kind switch
        {
            "not a zip" => Encoding.UTF8.GetBytes("these are not the recordings you are looking for"),
            "truncated" => good[..(good.Length / 2)],
            "parent folder name" => Zip(zip => { Put(zip, VoiceArchive.ManifestName, Manifest(Good)); Put(zip, "../crvena.wav", Good["crvena"]); }),
            "absolute name" => Zip(zip => { Put(zip, VoiceArchive.ManifestName, Manifest(Good)); Put(zip, "/crvena.wav", Good["crvena"]); }),
            "drive name" => Zip(zip => { Put(zip, VoiceArchive.ManifestName, Manifest(Good)); Put(zip, "C:\\crvena.wav", Good["crvena"]); }),
            "folder in the name" => Zip(zip => { Put(zip, VoiceArchive.ManifestName, Manifest(Good)); Put(zip, "voice/crvena.wav", Good["crvena"]); }),
            "symlink entry" => Zip(zip =>
            {
                // The manifest lists the link's text as the clip, with its right hash, so that
                // neither a missing entry nor a wrong hash is found in place of the link.
                Put(zip, VoiceArchive.ManifestName, Manifest(new Dictionary<string, byte[]> { ["crvena"] = "/etc/passwd"u8.ToArray() }));
                var link = zip.CreateEntry("crvena.wav");
                // The upper 16 bits of the attributes hold the Unix mode: 0xA000 marks a symbolic
                // link and 0x1FF is permission 0777.
                link.ExternalAttributes = (0xA000 | 0x1FF) << 16;
                using var s = link.Open();
                s.Write("/etc/passwd"u8);
            }),
            "declared size smaller" => DeclaredSize(good, "crvena.wav", 1000),
            "declared size larger" => DeclaredSize(good, "crvena.wav", (uint)Good["crvena"].Length + 5000),
            "too many entries" => Zip(zip =>
            {
                // One entry over the limit. They share one name and there is no manifest, yet the
                // expected fault is the count, so the count has to be checked before either of
                // those.
                for (var i = 0; i < VoiceArchive.MaxEntries + 1; i++)
                {
                    Put(zip, "crvena.wav", Good["crvena"]);
                }
            }),
            "huge entry" => Zip(zip => { Put(zip, VoiceArchive.ManifestName, Manifest(Good)); Put(zip, "crvena.wav", new byte[64 << 20]); }),
            "bomb declared small" => DeclaredSize(Zip(zip => { Put(zip, VoiceArchive.ManifestName, Manifest(Good)); Put(zip, "crvena.wav", new byte[64 << 20]); }), "crvena.wav", 2000),
            "wrong rate" => With(new Dictionary<string, byte[]> { ["crvena"] = Clip(300, 22050) }),
            "stereo" => With(new Dictionary<string, byte[]> { ["crvena"] = Stereo() }),
            "24-bit" => With(new Dictionary<string, byte[]> { ["crvena"] = TwentyFourBit() }),
            "no sound" => With(new Dictionary<string, byte[]> { ["crvena"] = WavFile.Encode([], Rate) }),
            "too long" => With(new Dictionary<string, byte[]> { ["crvena"] = Clip(300, seconds: VoiceArchive.MaxClipSeconds + 0.1) }),
            "hash mismatch" => With(Good, Manifest(Good, change: (key, _, c) =>
            {
                if (key == "bijela")
                {
                    // A proper hash, but of the other clip: its form is right, so only comparing
                    // it with the bytes can show the fault.
                    c["sha256"] = Convert.ToHexStringLower(SHA256.HashData(Good["crvena"]));
                }
                return c;
            })),
            "manifest missing" => Zip(zip => Put(zip, "crvena.wav", Good["crvena"])),
            "newer version" => With(Good, Manifest(Good, format: VoiceArchive.FormatVersion + 1)),
            "unlisted clip" => With(Good, Manifest(new Dictionary<string, byte[]> { ["crvena"] = Good["crvena"] })),
            "listed clip missing" => With(new Dictionary<string, byte[]> { ["crvena"] = Good["crvena"] }, Manifest(Good)),
            "unknown key" => With(new Dictionary<string, byte[]> { ["ljubicasta"] = Good["crvena"] }),
            "not a wav" => With(new Dictionary<string, byte[]> { ["crvena"] = Encoding.UTF8.GetBytes("RIFF....WAVE but no more") }),
            "same name twice" => Zip(zip => { Put(zip, VoiceArchive.ManifestName, Manifest(Good)); Put(zip, "crvena.wav", Good["crvena"]); Put(zip, "crvena.wav", Good["crvena"]); Put(zip, "bijela.wav", Good["bijela"]); }),
            "other language" => With(Good, Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(Manifest(Good)).Replace($"\"{Language}\"", "\"XX\""))),
            _ => throw new ArgumentException(kind),
        };
    }

    [Fact]
    public void TheGoodFileTheBadOnesAreMadeFromIsRead()
    {
        // When this fails, start here: most of the bad files are built from the same clips, and
        // would be refused for a reason other than their own.
        var file = VoiceArchive.Read(With(Good), out var problem);
        Assert.True(file is not null, problem);
        Assert.Equal(Good["crvena"], file.Clips["crvena"]);
        Assert.Equal(Good.Keys.Order(), file.Clips.Keys.Order());
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void AFileThatIsNotExactlyWhatTheAppWritesChangesNothingAndSaysSo(string kind, string fault)
    {
        var bytes = Bad(kind);
        // The reader is asked first, since it gives the exact reason; the page shows one general
        // message for these files, from which a wrong reason could not be told.
        Assert.Null(VoiceArchive.Read(bytes, out var problem));
        Assert.Contains(fault, problem);

        var data = Path.Combine(home, "data");
        // Many of the bad files also hold a bijela, and this one has another tone, so a load that
        // went partly through would change its bytes.
        Keep(data, "bijela", Clip(800));
        File.WriteAllBytes(Path.Combine(Directory.CreateDirectory(Documents).FullName, "duga-voice-2026-11-30.zip"), bytes);
        // Taken before the page opens, so that opening it, and not only the load, has to leave the
        // data folder as it was.
        var before = Snapshot(data);
        var s = OpenPage(data);
        LoadNewest(s);
        Assert.Equal(Said(s, "voicefile.unusable"), Status(s));
        // A refused file must not get as far as asking about replacing.
        Assert.False(s.Object("Replace?").ActiveSelf);
        var after = Snapshot(data);
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        Assert.All(before, f => Assert.Equal(f.Value, after[f.Key]));
        // The data folder lies directly in home, so this is where "../crvena.wav" would land if it
        // were unpacked relative to that folder.
        Assert.False(File.Exists(Path.Combine(home, "crvena.wav")));
    }

    [Fact]
    public void AnyByteOfAGoodFileDamagedIsRefusedOrReadWholeAndNeverThrows()
    {
        var good = With(Good);
        // The fixed seed gives the same 300 damaged files in each run, so a failure can be
        // repeated.
        var random = new Random(7);
        for (var i = 0; i < 300; i++)
        {
            var bytes = (byte[])good.Clone();
            // Next leaves out its upper bound, so one to three bytes are changed.
            for (var n = random.Next(1, 4); n > 0; n--)
            {
                // XOR with 1 to 255 changes the byte each time. Two hits on one place may cancel
                // out; the file is then good again, which the check below allows for.
                bytes[random.Next(bytes.Length)] ^= (byte)random.Next(1, 256);
            }
            // A change in a field nothing checks (a time stamp, a comment) may leave the file good: then all of it.
            if (VoiceArchive.Read(bytes, out _) is { } file)
            {
                Assert.Equal(Good.Keys.Order(), file.Clips.Keys.Order());
                Assert.All(Good, c => Assert.Equal(c.Value, file.Clips[c.Key]));
            }
        }
    }

    [Fact]
    public void AFileOfAnotherLanguageGoesToThatLanguagesRecordingsAndThePageSaysWhere()
    {
        var data = Path.Combine(home, "data");
        using (var file = File.Create(Path.Combine(Directory.CreateDirectory(Documents).FullName, "duga-voice-2026-11-30.zip")))
        {
            // Both the language and the voice differ from the page's own, EN and female, so a load
            // that used the page's choice in place of the file's would show.
            VoiceArchive.Write(file, "FR", "Muski", Good);
        }
        var s = OpenPage(data);
        // The expected message is passed in because it is not among the usual endings, and the
        // wait would otherwise run until it timed out.
        LoadNewest(s, "voicefile.loadedOther");
        Assert.Equal(Good["crvena"], File.ReadAllBytes(Path.Combine(data, "voice", "FR", "muski", "crvena.wav")));
        // Not even an empty folder may appear for the page's own language.
        Assert.False(Directory.Exists(Path.Combine(data, "voice", Language)));
        Assert.Equal(Said(s, "ownvoice.shipped"), s.Object("Canvas/Words/First/crvena/State").GetComponent<Text>()!.text);
    }

    [Fact]
    public void AFileLargerThanAnyVoiceFileIsNotRead()
    {
        var path = Path.Combine(home, "big.zip");
        using (var f = File.Create(path))
        {
            // One byte over the limit, set as a length without writing any contents. The file is
            // no zip either, so the reason "larger" shows that the size is judged before the
            // contents.
            f.SetLength(VoiceArchive.MaxFileBytes + 1);
        }
        Assert.Null(VoiceArchive.Read(path, out var problem));
        Assert.Contains("larger", problem);
        var fifo = Path.Combine(home, "fifo.zip");
        // Opening a named pipe to read normally blocks until someone writes to it, so a reader
        // that simply opened this path would hang the test.
        Fifo.Make(fifo);
        Assert.Null(VoiceArchive.Read(fifo, out problem));
    }

    [Fact]
    public void ALoadCutShortByAKillLeavesItsFolderOnlyUntilTheNextStart()
    {
        // Here home itself serves as the data folder, so the recordings lie in
        // home/voice/EN/zenski.
        var folder = Path.GetDirectoryName(FileOf(home, "crvena"))!;
        // The number in the name is the id of the process that was loading. This one is far above
        // the ids Linux hands out, so no running process has it.
        var dead = Directory.CreateDirectory(Path.Combine(folder, ".load.999999999.0123abcd.tmp")).FullName;
        File.WriteAllBytes(Path.Combine(dead, "crvena.wav"), Clip(300));
        // This process's own id stands for a copy of the app that is still loading, whose folder
        // must not be taken away.
        var ours = Directory.CreateDirectory(Path.Combine(folder, $".load.{Environment.ProcessId}.0123abcd.tmp")).FullName;
        Keep(home, "plava", Clip(400));
        // Called directly, without starting a session, so the outcome is that of this one step.
        OwnVoiceStore.RemoveLeftovers(home);
        Assert.False(Directory.Exists(dead));
        Assert.True(Directory.Exists(ours));
        // A finished recording beside the leftovers must outlast the clean-up.
        Assert.True(File.Exists(FileOf(home, "plava")));
    }
}
