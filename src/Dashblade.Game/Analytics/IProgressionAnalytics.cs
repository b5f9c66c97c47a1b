/// <summary>The progression analytics service: design events and level progression events.</summary>
public interface IProgressionAnalytics
{
    void Initialize();
    void NewDesignEvent(string eventId);
    void NewProgressionEvent(ProgressionStatus status, string progression01, string progression02);
}
