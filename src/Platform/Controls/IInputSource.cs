namespace Kartwheel.Platform.Controls;

/// <summary>A host's devices (a window's keyboard, mouse and gamepad) or a test script.</summary>
public interface IInputSource
{
    /// <summary>Writes the devices' current state; called once at the start of every frame.</summary>
    void Poll(InputState state);
}
