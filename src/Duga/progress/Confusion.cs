namespace Duga.Progress;

/// <summary>How often the child chose <see cref="Answer"/> where <see cref="Colour"/> was asked (a wrong drop or key).</summary>
public sealed record Confusion(string Colour, string Answer, int Count)
{
    /// <summary>The wrong answers of the events, counted per asked and chosen colour, from <paramref name="since"/> on.</summary>
    public static IReadOnlyList<Confusion> Of(IEnumerable<PlayEvent> events, DateOnly since) =>
        [.. events.Where(e => e.Kind is PlayEventKind.WrongDrop or PlayEventKind.WrongKey && e.Answer is not null && e.Day >= since)
            .GroupBy(e => (e.Colour, Answer: e.Answer!))
            .Select(g => new Confusion(g.Key.Colour, g.Key.Answer, g.Count()))];
}
