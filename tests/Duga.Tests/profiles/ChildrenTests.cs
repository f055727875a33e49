/*
 * Plays through the app as a family would, with headless sessions that share one settings folder
 * and one play record held in memory. Each Start is the app's next run: settings and the list of
 * children come back from disk, while the record simply outlives the sessions. Tests usually add a
 * second child in one session and start another, which then opens on the pictures. They check the
 * screen and what lies beneath it: the settings keys on disk, the events of each child and the
 * list of children.
 */
using Duga.Core;
using Duga.Headless;
using Duga.Platform;
using Duga.Profiles;
using Duga.Progress;
using Duga.Tests.Support;

namespace Duga.Tests.Profiles;

/// <summary>
/// Several children on one computer, used as a family would: one child sees the app as it always was; an adult
/// adds a child in the settings, the next start opens on the children's pictures, and each child plays with its
/// own settings into its own record; a child removed takes its settings and record with it, after a question.
/// </summary>
public sealed class ChildrenTests : IDisposable
{
    private readonly SettingsFolder folder = new();
    private readonly MemoryPlayRecord record = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// A new session over the same folder and record. Earlier sessions are not closed, so what a
    /// test expects here must already have been written.
    /// </summary>
    private Session Start() => new(new HeadlessOptions { ConfigDir = folder.Dir, Record = record });

    private static string ListFile(SettingsFolder f) => Path.Combine(f.Dir, ChildProfiles.FileName);

    /// <summary>From the settings to the children's page, where the adult adds a child, and back home.</summary>
    private static void AddChild(Session s)
    {
        // Ends at home in the same session, with the first child still playing; the pictures come
        // only at the next start.
        s.OpenSettings();
        s.Tap("Canvas/Colours/Children");
        Assert.Equal(SceneNames.Children, s.Scene);
        s.Tap("Add a child");
        s.Tap("Back");
        s.Tap("Home");
    }

    /// <summary>
    /// Leaves the session inside the game. Opening it and holding the button for 700 ms puts events
    /// into the playing child's record.
    /// </summary>
    private static void PlayRecognition(Session s)
    {
        s.Tap("Prepoznavanje boja");
        s.Hold("Next colour", 700);
    }

    [Fact]
    public void WithOneChildTheAppOpensAtHomeAndWritesNoListOfChildren()
    {
        var s = Start();
        Assert.Equal(SceneNames.Home, s.Scene);
        s.OpenSettings();
        s.Tap("Home");
        // A visit to the settings must not by itself create the list or change where the app
        // opens.
        Assert.Equal(SceneNames.Home, Start().Scene);
        Assert.False(File.Exists(ListFile(folder)));
        Assert.Equal(ProfileIds.First, s.Engine.Prefs.Profile);
    }

    [Fact]
    public void TheNextStartOpensOnThePicturesAndEachChildPlaysWithItsOwnSettingsIntoItsOwnRecord()
    {
        var first = Start();
        AddChild(first);
        // The first child goes on playing until someone chooses.
        Assert.Equal(SceneNames.Home, first.Scene);
        // Played after the second child was added but before anyone chose, so these events have to
        // land with child 1.
        PlayRecognition(first);

        var s = Start();
        Assert.Equal(SceneNames.ChildPicker, s.Scene);
        Assert.True(s.Object("Canvas/Children/Child 1").ActiveInHierarchy);
        s.Tap("Canvas/Children/Child 2");
        Assert.Equal(SceneNames.Home, s.Scene);
        s.OpenSettings();
        // The second child's colours: red switched off for this child alone.
        s.Tap("Canvas/Colours/crvena/Toggle");
        Assert.False(s.App.crvena);
        s.Tap("Home");
        PlayRecognition(s);

        Assert.Contains(record.Events, e => e.Profile == 1);
        // This also gives the next check its worth: Assert.All passes on an empty list, so the
        // second child must have events before their colours say anything.
        Assert.Contains(record.Events, e => e.Profile == 2);
        Assert.All(record.EventsOf(2), e => Assert.NotEqual("crvena", e.Colour));

        var again = Start();
        again.Tap("Canvas/Children/Child 1");
        Assert.True(again.App.crvena);
        again = Start();
        again.Tap("Canvas/Children/Child 2");
        Assert.False(again.App.crvena);
        // The second child's settings are stored under the prefix "p2.", the first child's under
        // the bare name. The bare key is missing because red was never changed for the first
        // child.
        Assert.Equal(0, folder.OnDisk()["p2.crvena"]);
        Assert.False(folder.OnDisk().ContainsKey("crvena"));
    }

    [Fact]
    public void EachChildsProgressPageCountsOnlyThatChildsPlay()
    {
        AddChild(Start());
        var s = Start();
        s.Tap("Canvas/Children/Child 2");
        s.Tap("Prepoznavanje boja");
        var shown = s.Component<Duga.Games.Recognition.PrepoznavanjeBoja>().ActiveColors[0];
        var heardByTwo = record.EventsOf(2).Count(e => e.Kind == PlayEventKind.Shown);
        // Opening the game is enough to record a colour as shown; nothing has to be answered.
        Assert.True(heardByTwo > 0);
        Assert.Empty(record.EventsOf(1));

        var one = Start();
        one.Tap("Canvas/Children/Child 1");
        one.OpenSettings();
        one.Tap("Progress");
        // The page gets 200 ms before it is read.
        one.Wait(200);
        // The first child sees an empty page although the shared record already holds the second
        // child's play.
        Assert.True(one.Object("Nothing played").ShownInHierarchy);

        var two = Start();
        two.Tap("Canvas/Children/Child 2");
        two.OpenSettings();
        two.Tap("Progress");
        two.Wait(200);
        Assert.False(two.Object("Nothing played").ShownInHierarchy);
        // The colour in the record is the one that was on the screen.
        Assert.Equal(shown, record.EventsOf(2).First(e => e.Kind == PlayEventKind.Shown).Colour);
    }

    [Fact]
    public void RemovingAChildAsksFirstThenTakesItsSettingsAndRecordAndTheFirstChildPlaysOn()
    {
        var first = Start();
        AddChild(first);
        PlayRecognition(first);
        var s = Start();
        s.Tap("Canvas/Children/Child 2");
        s.OpenSettings();
        s.Tap("Canvas/Colours/zuta/Toggle");
        // Gives the second child events as well as a changed setting, so the removal has both to
        // clear.
        PlayRecognitionFromSettings(s);
        Assert.NotEmpty(record.EventsOf(2));

        s.OpenSettings();
        s.Tap("Canvas/Colours/Children");
        Assert.False(s.Object("Remove child?").ActiveInHierarchy);
        // The first child has no way to be removed: there is always one.
        Assert.DoesNotContain(s.Engine.AllObjects(), o => o.Path == "Canvas/Child 1/Remove");
        s.Tap("Canvas/Child 2/Remove");
        Assert.True(s.Object("Remove child?").ActiveInHierarchy);
        s.Tap("Canvas/Remove child?/Window/Keep");
        // Opening the question and answering Keep must leave both the list and the record
        // untouched.
        Assert.Equal(2, s.Engine.Provided<ChildProfiles>()!.All.Count);
        Assert.NotEmpty(record.EventsOf(2));

        s.Tap("Canvas/Child 2/Remove");
        s.Tap("Canvas/Remove child?/Window/Remove");
        Assert.Equal(SceneNames.Children, s.Scene);
        Assert.DoesNotContain(s.Engine.AllObjects(), o => o.Path == "Canvas/Child 2");
        Assert.Empty(record.EventsOf(2));
        Assert.NotEmpty(record.EventsOf(1));
        // No key of the removed child may stay behind, or the next child given number 2 would
        // start with it.
        Assert.DoesNotContain(folder.OnDisk().Keys, k => k.StartsWith("p2.", StringComparison.Ordinal));
        Assert.Equal(ProfileIds.First, s.Engine.Prefs.Profile);
        // Yellow was switched off for the second child only, so finding it on shows that the app
        // has gone back to the first child's settings.
        Assert.True(s.App.zuta);

        // One child again: the next start opens at home.
        Assert.Equal(SceneNames.Home, Start().Scene);
    }

    [Fact]
    public void ANewChildStartsAfreshEvenWhereAnEarlierChildOfItsNumberLeftSettings()
    {
        // Settings and an event for number 2 are planted before any session starts, as if an
        // earlier child had left them. Adding the new child has to clear both: the volume goes
        // from 0 back to the full SoundVolume.Steps.
        File.WriteAllText(folder.PrefsFile, """{ "isFirstTime": 0, "p2.volume": 0, "p2.crvena": 0 }""");
        record.Add(new PlayEvent(DateTimeOffset.Now, PlayGames.Door, PlayEventKind.RightKey, "plava", "plava", Profile: 2));
        AddChild(Start());
        var s = Start();
        s.Tap("Canvas/Children/Child 2");
        Assert.True(s.App.crvena);
        Assert.Equal(SoundVolume.Steps, SoundVolume.Stored(s.Engine));
        Assert.Empty(record.EventsOf(2));
    }

    [Fact]
    public void APictureChangedAndAChildChosenOnTheAdultsPageStayChosen()
    {
        AddChild(Start());
        var s = Start();
        s.Tap("Canvas/Children/Child 1");
        s.OpenSettings();
        s.Tap("Canvas/Colours/Children");
        // The animal is read before and after the tap, so the test does not depend on which
        // picture comes next.
        var before = s.Engine.Provided<ChildProfiles>()!.Find(2)!.Animal;
        s.Tap("Canvas/Child 2/Picture");
        var after = s.Engine.Provided<ChildProfiles>()!.Find(2)!.Animal;
        Assert.NotEqual(before, after);
        s.Tap("Canvas/Child 2/Choose");
        Assert.Equal(2, s.Engine.Prefs.Profile);
        Assert.True(s.Object("Canvas/Child 2/Playing").ActiveInHierarchy);
        s.Tap("Back");
        // The settings' button shows the child now playing.
        Assert.Equal(after, s.Object("Canvas/Colours/Children/Icon").GetComponent<Image>()!.picture!.Name);
        // A new list read from the same folder shows that the picture was saved, not just changed
        // in memory.
        Assert.Equal(after, new ChildProfiles(folder.Dir).Find(2)!.Animal);
    }

    /// <summary>
    /// Starts from the settings page and leaves the game by holding Back for 1200 ms, so that the
    /// caller can open the settings again.
    /// </summary>
    private static void PlayRecognitionFromSettings(Session s)
    {
        s.Tap("Home");
        PlayRecognition(s);
        s.Hold("Back", 1200);
    }

    /// <summary>
    /// The name goes through the typing itself: in "Ivx\bo" the backspace takes the x and leaves
    /// "Ivo". The bell, the direction mark and the slash are dropped, while the space inside "Ana
    /// Marija" stays.
    /// </summary>
    [Theory]
    [InlineData("Ana", "Ana")]
    [InlineData("  Ana Marija\u0007", "Ana Marija")]
    [InlineData("Ivx\bo", "Ivo")]
    [InlineData("Maximiliana Josefina", "Maximiliana")]
    [InlineData("\u202Ebad/../name", "bad..name")]
    public void ANameTypedOnTheAdultsPageIsCleanedKeptAndShownBeneathThePicture(string typed, string kept)
    {
        AddChild(Start());
        var s = Start();
        s.Tap("Canvas/Children/Child 1");
        s.OpenSettings();
        s.Tap("Canvas/Colours/Children");
        s.Tap("Canvas/Child 2/Name");
        Assert.True(s.Object("Name?").ActiveInHierarchy);
        // The text is sent as a headless "type" command, so it reaches the window as typed keys
        // would and is not set on the list directly.
        s.Send(new System.Text.Json.Nodes.JsonObject { ["cmd"] = "type", ["text"] = typed });
        s.Tap("Canvas/Name?/Window/OK");
        Assert.Equal(kept, s.Engine.Provided<ChildProfiles>()!.Find(2)!.Name);
        Assert.Equal(kept, s.Object("Canvas/Child 2/Name").GetComponent<Text>()!.text);

        // The next start reads the name from disk and draws it on the pictures.
        var again = Start();
        Assert.Equal(kept, again.Object("Canvas/Children/Child 2/Name").GetComponent<Text>()!.text);
        // The first child has no name typed: no name beneath its picture.
        Assert.DoesNotContain(again.Engine.AllObjects(), o => o.Path == "Canvas/Children/Child 1/Name");
    }

    [Fact]
    public void CancelLeavesTheNameAsItWasAndTheKeysGoBackToTheControls()
    {
        AddChild(Start());
        var s = Start();
        s.Tap("Canvas/Children/Child 1");
        s.OpenSettings();
        s.Tap("Canvas/Colours/Children");
        s.Tap("Canvas/Child 2/Name");
        // While the window is open the input takes text, so keys go to the name. Closing it has to
        // switch that off, or the controls would stay without their keys.
        Assert.True(s.Engine.Input.TakesText);
        s.Send(new System.Text.Json.Nodes.JsonObject { ["cmd"] = "type", ["text"] = "Bo" });
        s.Tap("Canvas/Name?/Window/Cancel");
        Assert.False(s.Engine.Input.TakesText);
        // "Bo" had been typed by then; only OK puts a name into the list.
        Assert.Equal("", s.Engine.Provided<ChildProfiles>()!.Find(2)!.Name);
    }
}
