using Hueline.Analytics;
using Hueline.Engine;
using Hueline.Platform;

namespace Hueline.Tests.Screens;

/// <summary>Remote settings fixed by the test, so the bridge's fetch cannot overwrite them.</summary>
internal sealed class FixedRemoteConfig(int logsNeed) : IRemoteConfig
{
    public void SetDefaults(IReadOnlyDictionary<string, string> defaults) { }
    public Task<bool> FetchAndActivateAsync() => Task.FromResult(true);
    public string GetString(string key) => key == "LogsNeed" ? logsNeed.ToString() : "0";
}

/// <summary>A persistent event bridge sending into the test's own sink.</summary>
internal sealed class EventRig
{
    public readonly Hueline.Tests.Analytics.RecordingSink Sink = new();
    private readonly HeadlessHost _host;

    public EventRig(HeadlessHost host, int logsNeed = 0)
    {
        _host = host;
        AnalyticsSink.Current = Sink;
        RemoteConfig.Current = new FixedRemoteConfig(logsNeed);
        PrefsStore.SetInt("LogsNeed", logsNeed);
        // The game's own bridge would store its own remote settings over the test's when they arrive.
        if (InitializeFirebase_CB._Instance is { IsAlive: true } game) SceneObject.Destroy(game.SceneObject);
        var o = new SceneObject("Firebase");
        SceneObject.MakePersistent(o);
        o.AddComponent<InitializeFirebase_CB>();
        host.RunFrames(2);
    }

    /// <summary>The bridge's events so far, in arrival order: the next frame waits for the name checks on their workers and sends them.</summary>
    public List<string> Firebase()
    {
        _host.Frame();
        return Sink.Events.Where(e => e.Service == InitializeFirebase_CB.Service).Select(e => e.Name).ToList();
    }

    public List<string> Custom(string service) => Sink.Events.Where(e => e.Service == service).Select(e => e.Name + ":" + string.Join(",", e.Params?.Values ?? Array.Empty<object?>())).ToList();
}
