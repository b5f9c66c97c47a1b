/// <summary>The custom-event analytics service. Parameters travel in an object of its own, filled pair by pair.</summary>
public interface ICustomEventAnalytics
{
    void Init(string appId, string secretKey);
    ICustomEventParameters CreateParameters();
    void CustomEvent(string eventName);
    void CustomEvent(string eventName, ICustomEventParameters parameters);
}
