using System.Diagnostics.Tracing;

namespace Greyfold.Bench.Harness;

/// <summary>
/// Names what a frame allocates: the runtime reports the type of roughly one allocation per 100 KB, which over a
/// run of frames points at the objects behind a steady trickle of garbage, even inside a library.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;

    public readonly Dictionary<string, int> Types = [];

    public volatile bool On;

    public string Describe()
    {
        lock (Types)
            return string.Join(", ", Types.OrderByDescending(kv => kv.Value).Select(kv => $"{kv.Key} ×{kv.Value}"));
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On || e.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) != true || e.Payload is null || e.PayloadNames is null)
            return;
        var i = e.PayloadNames.IndexOf("TypeName");
        if (i < 0)
            return;
        var name = e.Payload[i]?.ToString() ?? "?";
        lock (Types)
            Types[name] = Types.GetValueOrDefault(name) + 1;
    }
}
