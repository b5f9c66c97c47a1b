/// <summary>Attribution service B: its component lives on a scene object of its own; events are tracked by token.</summary>
public interface IAttributionServiceB
{
    /// <summary>Adds the service's component to the scene object made for it.</summary>
    void AttachTo(GameObject host);
    void Start(AttributionServiceBConfig config);
    void TrackEvent(string eventToken);
}
