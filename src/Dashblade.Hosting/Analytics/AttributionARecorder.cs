using Dashblade.Content;

namespace Dashblade.Hosting;

/// <summary>Attribution service A as the machine can run it offline: every call becomes a line of its file.</summary>
public sealed class AttributionARecorder(AnalyticsChannel channel) : IAttributionServiceA
{
    public void Init(string devKey, string appId)
        => channel.Record("init", parameters: new() { new("dev_key", AnalyticsChannel.Presence(devKey)), new("app_id", AnalyticsChannel.Presence(appId)), new("version", GameVersion.Text) });

    public void Start() => channel.Record("start");

    /// <summary>The caller's map goes as it is, in its order, empty keys included.</summary>
    public void SendEvent(string eventName, Dictionary<string, string> eventValues)
        => channel.Record("send_event", eventName, eventValues == null ? null : new List<KeyValuePair<string, string>>(eventValues));
}
