using Duga.Core;
using Duga.Progress;

namespace Duga.Tests.Support;

/// <summary>A year of busy play, made up: every day some colours heard, shown, matched, tried at doors and painted.</summary>
public static class YearOfPlay
{
    public static IEnumerable<PlayEvent> Events(DateTimeOffset today, int perDay = 200, int seed = 5)
    {
        var random = new Random(seed);
        for (var day = 364; day >= 0; day--)
        {
            var date = today.AddDays(-day);
            for (var i = 0; i < perDay; i++)
            {
                var at = date.AddSeconds(-i * 7);
                var colour = Colours.Keys[random.Next(Colours.Keys.Count)];
                var kind = (PlayEventKind)random.Next((int)PlayEventKind.Played);
                yield return new PlayEvent(at, PlayGames.Matching, kind, colour, colour, "riba", random.Next(2) == 0);
            }
            yield return new PlayEvent(date, PlayGames.Door, PlayEventKind.Played, "", Seconds: 600);
        }
    }
}
