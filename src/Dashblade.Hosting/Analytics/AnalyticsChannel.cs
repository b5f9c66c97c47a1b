namespace Dashblade.Hosting;

/// <summary>Where one service's calls go: its file, and the collector when one is configured.</summary>
public sealed class AnalyticsChannel
{
    private readonly JsonlFile file;
    private readonly IAnalyticsExport export;

    public string Service { get; }

    public AnalyticsChannel(string service, JsonlFile file, IAnalyticsExport export = null)
    {
        Service = service;
        this.file = file;
        this.export = export;
    }

    public void Record(string operation, string eventName = null, List<KeyValuePair<string, string>> parameters = null, float? valueToSum = null)
    {
        var call = new AnalyticsCall
        {
            Service = Service,
            Operation = operation,
            Event = eventName,
            Parameters = parameters,
            ValueToSum = valueToSum,
            Time = DateTime.UtcNow,
        };
        file?.Write(call);
        export?.Export(call);
    }

    /// <summary>"set" or "empty": what a file may say about a credential without saying what it is.</summary>
    public static string Presence(string secret) => string.IsNullOrEmpty(secret) ? "empty" : "set";
}

/// <summary>Sends recorded calls on to somewhere outside the machine. Must not block or throw.</summary>
public interface IAnalyticsExport
{
    void Export(AnalyticsCall call);
}
