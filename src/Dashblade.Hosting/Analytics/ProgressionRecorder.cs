/*
 * Passes each call straight to the channel as one record, with a design event's id as the event
 * name and level progress as parameters.
 */
namespace Dashblade.Hosting;

/// <summary>The progression analytics service, recorded: design events by id, level progress by status.</summary>
public sealed class ProgressionRecorder(AnalyticsChannel channel) : IProgressionAnalytics
{
    public void Initialize() => channel.Record("initialize");

    public void NewDesignEvent(string eventId) => channel.Record("design_event", eventId);

    /// <summary>
    /// A null progression value keeps its entry, which JsonlFile writes as a JSON null.
    /// </summary>
    public void NewProgressionEvent(ProgressionStatus status, string progression01, string progression02)
        => channel.Record("progression_event", parameters: new()
        {
            new("status", status.ToString()),
            new("progression01", progression01),
            new("progression02", progression02),
        });
}
