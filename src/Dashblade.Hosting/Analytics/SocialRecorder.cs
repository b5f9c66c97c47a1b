using System.Globalization;
using Dashblade.Content;

namespace Dashblade.Hosting;

/// <summary>
/// The social app-events service, recorded. It is ready as soon as it is asked to initialise, and answers
/// the callback at once, on the caller's thread, as the real service does on the main thread.
/// </summary>
public sealed class SocialRecorder(AnalyticsChannel channel) : ISocialAppEvents
{
    public bool IsInitialized { get; private set; }

    public void Init(Action onInitComplete)
    {
        IsInitialized = true;
        channel.Record("init", parameters: new() { new("version", GameVersion.Text) });
        onInitComplete?.Invoke();
    }

    public void ActivateApp() => channel.Record("activate_app");

    public void LogAppEvent(string eventName, float? valueToSum, Dictionary<string, object> parameters)
    {
        List<KeyValuePair<string, string>> pairs = null;
        if (parameters != null)
        {
            pairs = new List<KeyValuePair<string, string>>(parameters.Count);
            foreach (var (key, value) in parameters) pairs.Add(new(key, Convert.ToString(value, CultureInfo.InvariantCulture)));
        }
        channel.Record("log_app_event", eventName, pairs, valueToSum);
    }
}
