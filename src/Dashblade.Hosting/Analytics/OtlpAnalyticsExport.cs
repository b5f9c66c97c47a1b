using System.Net.Http;
using Microsoft.Extensions.Logging;
using OpenTelemetry;
using OpenTelemetry.Exporter;
using OpenTelemetry.Logs;
using OpenTelemetry.Resources;
using MelLogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Dashblade.Hosting;

/// <summary>
/// Sends every recorded call to an OpenTelemetry collector as a log record over OTLP/HTTP (protobuf). The
/// game thread only hands the record to the SDK's batch queue; a worker thread of the SDK does the network
/// work, so no frame waits on it. A collector that cannot be reached is reported once, on the game thread,
/// and play goes on.
/// </summary>
public sealed class OtlpAnalyticsExport : IAnalyticsExport, IDisposable
{
    public const string ServiceName = "dashblade";

    private readonly LogService log;
    private readonly ILoggerFactory factory;
    private readonly ILogger logger;
    private readonly BatchLogRecordExportProcessor processor;
    private readonly string where;
    private string failure;
    private bool failureReported;
    private bool disposed;

    public OtlpAnalyticsExport(Uri endpoint, LogService log, int exportDelayMilliseconds = 1000)
    {
        this.log = log;
        where = endpoint.Authority;
        var options = new OtlpExporterOptions
        {
            Endpoint = endpoint,
            Protocol = OtlpExportProtocol.HttpProtobuf,
            TimeoutMilliseconds = 5000,
            HttpClientFactory = () => new HttpClient(new FailureWatch(this) { InnerHandler = new SocketsHttpHandler() })
            {
                Timeout = TimeSpan.FromMilliseconds(5000),
            },
        };
        processor = new BatchLogRecordExportProcessor(new OtlpLogExporter(options),
            maxQueueSize: 2048, scheduledDelayMilliseconds: exportDelayMilliseconds, exporterTimeoutMilliseconds: 5000, maxExportBatchSize: 512);
        factory = LoggerFactory.Create(builder => builder.AddOpenTelemetry(o =>
        {
            o.SetResourceBuilder(ResourceBuilder.CreateEmpty().AddService(ServiceName));
            o.IncludeFormattedMessage = false;
            o.AddProcessor(processor);
        }));
        logger = factory.CreateLogger("Dashblade.Analytics");
        log.Info($"[Analytics] Exporting analytics calls over OTLP/HTTP to {where}");
    }

    public void Export(AnalyticsCall call)
    {
        if (disposed) return;
        string name = call.Event ?? call.Operation;
        var attributes = new List<KeyValuePair<string, object>>(5 + (call.Parameters?.Count ?? 0))
        {
            new("analytics.service", call.Service),
            new("analytics.operation", call.Operation),
        };
        if (call.Event != null) attributes.Add(new("analytics.event", call.Event));
        if (call.Parameters != null)
        {
            // An attribute needs a name: an entry with an empty key stays in the local file only.
            foreach (var (key, value) in call.Parameters)
                if (!string.IsNullOrEmpty(key)) attributes.Add(new(key, value));
        }
        if (call.ValueToSum.HasValue) attributes.Add(new("value_to_sum", (double)call.ValueToSum.Value));
        // The SDK takes this entry as the record's body.
        attributes.Add(new("{OriginalFormat}", name));
        try
        {
            logger.Log(MelLogLevel.Information, new EventId(0, name), attributes, null, static (state, _) => (string)state[^1].Value);
        }
        catch (Exception e)
        {
            Fail(e.GetType().Name);
        }
    }

    /// <summary>Waits until what was handed over so far has been sent or has failed; false on time-out.</summary>
    public bool Flush(int timeoutMilliseconds = 5000) => processor.ForceFlush(timeoutMilliseconds);

    /// <summary>On the game thread: writes the warning once when an export has failed since start-up.</summary>
    public void ReportFailure()
    {
        if (failureReported) return;
        string reason = Volatile.Read(ref failure);
        if (reason == null) return;
        failureReported = true;
        log.Warning($"[Analytics] Export to the OTLP endpoint {where} failed ({reason}): the collector cannot be reached or refused the records. The calls are still recorded in the local files, play goes on, and later failures are not logged");
    }

    private void Fail(string reason) => Interlocked.CompareExchange(ref failure, reason, null);

    /// <summary>Sends what is still queued (waiting a short while at most), then stops the SDK.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try
        {
            // A collector that takes the connection and never answers must not hold the closing game for long.
            if (!processor.Shutdown(2000)) Fail("no answer within 2 s of closing; what was still queued is dropped");
            factory.Dispose();
        }
        catch (Exception e)
        {
            Fail(e.GetType().Name);
        }
        ReportFailure();
    }

    /// <summary>Sees every request the exporter makes, so that a failure can be told to the player's log.</summary>
    private sealed class FailureWatch(OtlpAnalyticsExport owner) : DelegatingHandler
    {
        protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            try
            {
                return Check(base.Send(request, cancellationToken));
            }
            catch (Exception e)
            {
                owner.Fail(Describe(e));
                throw;
            }
        }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            try
            {
                return Check(await base.SendAsync(request, cancellationToken).ConfigureAwait(false));
            }
            catch (Exception e)
            {
                owner.Fail(Describe(e));
                throw;
            }
        }

        private HttpResponseMessage Check(HttpResponseMessage response)
        {
            if (!response.IsSuccessStatusCode) owner.Fail($"the collector answered {(int)response.StatusCode}");
            return response;
        }

        private static string Describe(Exception e) => e switch
        {
            HttpRequestException { HttpRequestError: var kind } when kind != HttpRequestError.Unknown => kind.ToString(),
            OperationCanceledException => "timed out",
            _ => e.GetType().Name,
        };
    }
}
