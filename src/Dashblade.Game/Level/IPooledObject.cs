/// <summary>An object that clears its own state when a pool hands it out again.</summary>
public interface IPooledObject
{
    void ResetToInitialState();
    void OnRemovedToPool();
    bool IsDestroyed { get; set; }
}
