namespace Lumaron.Desktop.Scenarios;

/// <summary>
/// A check over the events seen so far: the event was seen (with that payload when one is given),
/// or exactly <see cref="Count"/> times; negated, it was not seen at all.
/// </summary>
public sealed record Expectation(string EventId, string Payload, int? Count, bool Negated)
{
    public (bool passed, string detail) Evaluate(IReadOnlyList<HostEvent> events)
    {
        var sameId = events.Where(e => e.Id == EventId).ToList();
        var matching = Payload == null ? sameId.Count : sameId.Count(e => e.Payload == Payload);
        var passed = Negated ? matching == 0 : Count is { } n ? matching == n : matching > 0;

        var subject = Payload == null ? $"\"{EventId}\"" : $"\"{EventId}\" with payload \"{Payload}\"";
        var wanted = Negated ? "no " + subject : Count is { } c ? $"{subject} {c} time{(c == 1 ? "" : "s")}" : subject;
        var detail = $"expected {wanted}: seen {matching} time{(matching == 1 ? "" : "s")}";
        if (!passed && Payload != null && sameId.Count > matching)
        {
            var others = sameId.Select(e => e.Payload).Where(p => p != Payload).Distinct().Take(3).Select(p => p == null ? "(none)" : $"\"{p}\"");
            detail += $"; other payloads: {string.Join(", ", others)}";
        }
        return (passed, detail);
    }
}
