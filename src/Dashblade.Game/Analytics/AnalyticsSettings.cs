/// <summary>
/// The five account settings of the analytics services. They come from configuration supplied by the host,
/// never from code, and are never written to the log.
/// </summary>
public sealed class AnalyticsSettings
{
    public string ATTRIBUTION_A_DEV_KEY;
    public string ATTRIBUTION_A_APP_ID;
    public string CUSTOM_EVENTS_APP_ID;
    public string CUSTOM_EVENTS_SECRET_KEY;
    public string ATTRIBUTION_B_APP_TOKEN;
}
