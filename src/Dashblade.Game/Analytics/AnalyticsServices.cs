/// <summary>
/// The services the analytics controller sends to, and their settings, as the host wires them before
/// start-up. A service left empty is not sent to.
/// </summary>
public sealed class AnalyticsServices
{
    public IAttributionServiceA attributionA;
    public ICustomEventAnalytics customEvents;
    public IAttributionServiceB attributionB;
    public ISocialAppEvents social;
    public IProgressionAnalytics progression;
    public AnalyticsSettings settings = new();
}
