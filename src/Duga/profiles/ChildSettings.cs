using Duga.Core;
using Duga.Platform;
using Duga.Progress;

namespace Duga.Profiles;

/// <summary>
/// What changes with the child who plays: the settings each child has of its own, and the steps that choose, add
/// and remove a child. Everything else (the language, kiosk mode, the firmer gate, the session's length, scanning
/// and its timings, whether play is recorded, the guide) belongs to the whole account.
/// </summary>
public static class ChildSettings
{
    /// <summary>The keys each child has of its own: what a child plays with and how the app answers the child.</summary>
    public static readonly IReadOnlySet<string> Keys = new HashSet<string>(
        [.. Colours.Keys, "tekst", "glas", "accessibilityMode", SoundVolume.Key, DwellTime.Key, OptionKeys.ColourCues, ChildVoice.Key], StringComparer.Ordinal);

    /// <summary>The account's children, if the app was given them.</summary>
    public static ChildProfiles? Children(Engine engine) => engine.Provided<ChildProfiles>();

    /// <summary>The child who plays now, as the list holds it.</summary>
    public static ChildProfile? Current(Engine engine) => Children(engine)?.Find(engine.Prefs.Profile);

    /// <summary>How the report names the child who plays now: the typed name or initial, else the animal's name; null with one child.</summary>
    public static string? ReportName(Engine engine) =>
        Children(engine) is { Several: true } && Current(engine) is { } child
            ? child.Name.Length > 0 ? child.Name : engine.Localisation.Text("animal." + child.Animal)
            : null;

    /// <summary>Makes the child the one who plays: the child's settings reach the app state, the sound, the dwell and the recordings the games speak at once.</summary>
    public static void Choose(Engine engine, int id)
    {
        if (Children(engine)?.Find(id) is null)
        {
            return;
        }
        engine.Prefs.UseProfile(id);
        ImportSavedData.LoadChild(engine.Prefs, Varijable.App);
        engine.Audio.Volume = SoundVolume.Gain(SoundVolume.Stored(engine));
        if (!engine.Dwell.Fixed)
        {
            DwellTime.Apply(engine, engine.Prefs.GetInt(DwellTime.Key, 0));
        }
        ChildVoice.Apply(engine);
    }

    /// <summary>
    /// A new child. Whatever an earlier child of the same number left (settings kept by another copy of the app,
    /// events a clearing could not reach, recordings of its own) is cleared first, so the new child starts afresh.
    /// </summary>
    public static ChildProfile? Add(Engine engine)
    {
        if (Children(engine)?.Add() is not { } child)
        {
            return null;
        }
        engine.Prefs.RemoveProfile(child.Id);
        engine.Prefs.Flush();
        ChildVoice.Forget(engine.Content.UserRoot, child.Id);
        _ = PlayLog.Current?.Record.Forget(child.Id);
        return child;
    }

    /// <summary>Removes a child with the child's settings, own recordings and record of play; the first child plays after it, if it was playing.</summary>
    public static Task<bool> Remove(Engine engine, int id)
    {
        if (Children(engine) is not { } children || !children.Remove(id))
        {
            return Task.FromResult(false);
        }
        engine.Prefs.RemoveProfile(id);
        engine.Prefs.Flush();
        ChildVoice.Forget(engine.Content.UserRoot, id);
        if (engine.Prefs.Profile == id)
        {
            Choose(engine, ProfileIds.First);
        }
        return PlayLog.Current?.Record.Forget(id) ?? Task.FromResult(true);
    }
}
