namespace Dashblade.Hosting;

/// <summary>One call a service received, as it is written to its file and exported.</summary>
public sealed class AnalyticsCall
{
    public string Service;
    public string Operation;
    /// <summary>The event's name; null for calls that carry none (start-up, progression).</summary>
    public string Event;
    /// <summary>The parameters in the order the caller added them; null when the call carries no map at all.</summary>
    public List<KeyValuePair<string, string>> Parameters;
    public float? ValueToSum;
    public DateTime Time;
}
