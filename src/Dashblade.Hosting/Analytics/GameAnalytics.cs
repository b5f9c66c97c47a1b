namespace Dashblade.Hosting;

/// <summary>
/// Plugs the five recorders into the analytics controller of a running game, with the settings of the data
/// folder and, when one is configured, the export to a collector. Made by the host before the first frame,
/// so the controller's start-up initialises them; disposed when the game closes.
/// </summary>
public sealed class GameAnalytics : IDisposable
{
    public const string FolderName = "analytics";

    /// <summary>The file names, in the order the controller calls the services.</summary>
    public static readonly string[] ServiceNames = { "attribution-a", "custom-events", "attribution-b", "social", "progression" };

    private readonly JsonlFile[] files;

    public AnalyticsConfig Config { get; }
    public string Folder { get; }
    /// <summary>Null unless the settings name an OTLP endpoint.</summary>
    public OtlpAnalyticsExport Export { get; }

    private GameAnalytics(Runtime runtime, string dataDir, Func<string, string> environment, int exportDelayMilliseconds)
    {
        using var scope = runtime.MakeCurrent();
        var log = runtime.Log;
        Config = AnalyticsConfig.Load(dataDir, log, environment);
        Folder = Path.Combine(dataDir, FolderName);
        bool folderUsable = true;
        try
        {
            // Made without following a link: a link planted at the name would carry the files elsewhere.
            FolderFiles.CreateFolder(Folder, dataDir);
        }
        catch (Exception e)
        {
            folderUsable = false;
            string why = e is UnsafeFileException u ? u.Reason : $"{e.GetType().Name}: {e.Message}";
            log.Warning($"[Analytics] The folder {Folder} cannot be made ({why}); analytics calls are not recorded, and the game goes on");
        }

        if (Config.OtlpEndpoint != null) Export = new OtlpAnalyticsExport(Config.OtlpEndpoint, log, exportDelayMilliseconds);
        files = new JsonlFile[ServiceNames.Length];
        var channels = new AnalyticsChannel[ServiceNames.Length];
        for (int i = 0; i < ServiceNames.Length; i++)
        {
            files[i] = new JsonlFile(Path.Combine(Folder, ServiceNames[i] + ".jsonl"), log, folderUsable, dataDir);
            channels[i] = new AnalyticsChannel(ServiceNames[i], files[i], Export);
        }

        AnalyticsController.Services = new AnalyticsServices
        {
            attributionA = new AttributionARecorder(channels[0]),
            customEvents = new CustomEventsRecorder(channels[1]),
            attributionB = new AttributionBRecorder(channels[2]),
            social = new SocialRecorder(channels[3]),
            progression = new ProgressionRecorder(channels[4]),
            settings = Config.Settings,
        };
        if (Export != null) new GameObject("AnalyticsExport").AddComponent<AnalyticsExportWatch>().export = Export;
    }

    /// <summary>
    /// Wires the recorders of <paramref name="dataDir"/> into <paramref name="runtime"/>. The environment lookup
    /// defaults to the process's variables; the export delay is how long the SDK gathers records into a batch.
    /// </summary>
    public static GameAnalytics Start(Runtime runtime, string dataDir, Func<string, string> environment = null, int exportDelayMilliseconds = 1000)
        => new(runtime, dataDir, environment, exportDelayMilliseconds);

    public void Dispose()
    {
        Export?.Dispose();
        foreach (var f in files) f.Dispose();
    }
}
