/// <summary>The start configuration of attribution service B.</summary>
public sealed class AttributionServiceBConfig
{
    public string appToken;
    public string environment = "production";
    public bool allowSuppressLogLevel = true;
    public string logLevel = "debug";
    public bool sendInBackground = true;
}
