namespace Dashblade.Platform;

/// <summary>
/// The screen interface of the scene: lays rectangles out in canvas units, and turns a pointer press into a
/// click on the top-most enabled button under it.
/// </summary>
public sealed class UISystem : ISceneSystem
{
    private readonly Runtime runtime;

    internal UISystem(Runtime runtime) => this.runtime = runtime;

    public void OnComponentAdded(Component c) { }
    public void OnComponentRemoved(Component c) { }

    /// <summary>Runs at the start of the frame, after the host has written the input.</summary>
    internal void ProcessInput() { }

    /// <summary>Presses the pointer, for the next frame, on the centre of the top-most active button of that name.</summary>
    public bool PressButton(string name) => false;
}
