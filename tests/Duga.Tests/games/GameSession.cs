using Duga.Core;
using Duga.Tests.Support;

namespace Duga.Tests.Games;

/// <summary>Starting the games as a returning user with a chosen set of colours.</summary>
public static class GameSession
{
    /// <summary>A returning user on the home screen with exactly these colours enabled.</summary>
    public static Session WithColours(params string[] colours) =>
        Session.Home(Colours.Keys.Select(k => (k, colours.Contains(k) ? 1 : 0)).ToArray());

    /// <summary>Opens a scene directly, as a scene load from code would.</summary>
    public static void Open(this Session s, string scene)
    {
        s.Engine.LoadScene(scene);
        s.Host.Frame();
    }

    /// <summary>Runs frames of the usual length until the condition holds; fails after the given time.</summary>
    public static void RunUntil(this Session s, Func<bool> condition, double maxSeconds = 10)
    {
        var until = s.Host.Clock.Now + maxSeconds;
        while (!condition())
        {
            Assert.True(s.Host.Clock.Now < until, "the condition did not come true in time");
            s.Host.Frame();
        }
    }

    /// <summary>The names of the audio players that are playing, as "Type.field".</summary>
    public static List<string> Playing(this Session s) =>
        s.Send(new System.Text.Json.Nodes.JsonObject { ["cmd"] = "state" })["playing"]!.AsArray().Select(n => n!.GetValue<string>()).ToList();

    /// <summary>Moves the keyboard focus to the named object.</summary>
    public static void FocusOn(this Session s, string name)
    {
        for (var i = 0; i < 20 && s.Engine.Focus.Focused?.Name != name; i++)
        {
            s.Key("next");
        }
        Assert.Equal(name, s.Engine.Focus.Focused?.Name);
    }

    /// <summary>A key of the keyboard or a switch: next, previous, activate (held for ms), cancel.</summary>
    public static void Key(this Session s, string key, int ms = 0) =>
        s.Send(new System.Text.Json.Nodes.JsonObject { ["cmd"] = "key", ["key"] = key, ["ms"] = ms });

    public static readonly string[] Four = ["crvena", "plava", "zelena", "zuta"];

    /// <summary>One case per colour, for theories that go through all six.</summary>
    public static TheoryData<string> EveryColour => [.. Colours.Keys];
}
