/*
 * Lets tests see what reached the analytics sink: Send queues each event in arrival order with the
 * calling thread's id, and the concurrent queue allows sends from workers while a test reads.
 */
using System.Collections.Concurrent;
using Hueline.Platform;

namespace Hueline.Tests.Analytics;

/// <summary>Keeps every event with the thread it was sent on.</summary>
internal sealed class RecordingSink : IAnalyticsSink
{
    public readonly ConcurrentQueue<(string Service, string Name, IReadOnlyDictionary<string, object?>? Params, int Thread)> Events = new();

    public void Send(string service, string name, IReadOnlyDictionary<string, object?>? parameters) =>
        Events.Enqueue((service, name, parameters, Environment.CurrentManagedThreadId));

    public bool Has(string service, string name) => Events.Any(e => e.Service == service && e.Name == name);
}
