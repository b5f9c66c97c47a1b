/// <summary>The social app-events service.</summary>
public interface ISocialAppEvents
{
    bool IsInitialized { get; }
    void Init(Action onInitComplete);
    void ActivateApp();
    /// <summary>
    /// valueToSum is nullable, so an event with no sum stays distinct from zero.
    /// </summary>
    void LogAppEvent(string eventName, float? valueToSum, Dictionary<string, object> parameters);
}
