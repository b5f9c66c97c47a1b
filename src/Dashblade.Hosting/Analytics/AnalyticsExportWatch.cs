namespace Dashblade.Hosting;

/// <summary>Brings an export failure, noticed on the SDK's thread, into the game's log on the game thread.</summary>
public sealed class AnalyticsExportWatch : MonoBehaviour
{
    public OtlpAnalyticsExport export;

    protected override void Update() => export?.ReportFailure();
}
