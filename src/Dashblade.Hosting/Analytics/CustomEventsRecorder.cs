/*
 * Turns each analytics call into one record on the channel; event parameters are first gathered in
 * an object from CreateParameters, whose pairs CustomEvent then reads.
 */
using Dashblade.Content;

namespace Dashblade.Hosting;

/// <summary>The custom-event analytics service, recorded: one line per call.</summary>
public sealed class CustomEventsRecorder(AnalyticsChannel channel) : ICustomEventAnalytics
{
    private sealed class Parameters : ICustomEventParameters
    {
        /// <summary>
        /// A list, not a dictionary, so repeated keys are kept, in the order added.
        /// </summary>
        public readonly List<KeyValuePair<string, string>> pairs = new();
        public void Add(string key, string value) => pairs.Add(new(key, value));
    }

    public void Init(string appId, string secretKey)
        => channel.Record("init", parameters: new() { new("app_id", AnalyticsChannel.Presence(appId)), new("secret_key", AnalyticsChannel.Presence(secretKey)), new("version", GameVersion.Text) });

    public ICustomEventParameters CreateParameters() => new Parameters();

    public void CustomEvent(string eventName) => channel.Record("custom_event", eventName);

    /// <summary>
    /// A null object, or one of another class, gives an empty list instead of null.
    /// </summary>
    public void CustomEvent(string eventName, ICustomEventParameters parameters)
        => channel.Record("custom_event", eventName, (parameters as Parameters)?.pairs ?? new List<KeyValuePair<string, string>>());
}
