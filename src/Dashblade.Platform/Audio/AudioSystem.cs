namespace Dashblade.Platform;

/// <summary>Mirrors audio commands to a device. The engine keeps playback state itself; a backend only plays.</summary>
public interface IAudioBackend
{
}

public sealed class AudioSystem : ISceneSystem
{
    private readonly Runtime runtime;
    public IAudioBackend Backend { get; }
    public bool Paused { get; set; }

    internal AudioSystem(Runtime runtime, IAudioBackend backend)
    {
        this.runtime = runtime;
        Backend = backend;
    }

    public void OnComponentAdded(Component c) { }
    public void OnComponentRemoved(Component c) { }
    internal void Step(float realDt) { }
}
