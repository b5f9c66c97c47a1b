/// <summary>Attribution service A: initialised with a developer key and an app id, then started.</summary>
public interface IAttributionServiceA
{
    void Init(string devKey, string appId);
    void Start();
    void SendEvent(string eventName, Dictionary<string, string> eventValues);
}
