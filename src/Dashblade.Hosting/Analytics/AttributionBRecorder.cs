namespace Dashblade.Hosting;

/// <summary>Attribution service B, recorded. Its component sits on the scene object made for it, as the service expects.</summary>
public sealed class AttributionBRecorder(AnalyticsChannel channel) : IAttributionServiceB
{
    public void AttachTo(GameObject host)
    {
        host.AddComponent<AttributionServiceBAgent>().service = this;
        channel.Record("attach", parameters: new() { new("object", host.name) });
    }

    public void Start(AttributionServiceBConfig config)
        => channel.Record("start", parameters: new()
        {
            new("app_token", AnalyticsChannel.Presence(config?.appToken)),
            new("environment", config?.environment),
            new("allow_suppress_log_level", config == null ? null : config.allowSuppressLogLevel ? "true" : "false"),
            new("log_level", config?.logLevel),
            new("send_in_background", config == null ? null : config.sendInBackground ? "true" : "false"),
        });

    public void TrackEvent(string eventToken) => channel.Record("track_event", eventToken);
}

/// <summary>The scene's handle on attribution service B: whoever finds the object finds the service.</summary>
public sealed class AttributionServiceBAgent : MonoBehaviour
{
    public AttributionBRecorder service;
}
