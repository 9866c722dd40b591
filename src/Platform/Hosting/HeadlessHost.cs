using Kartwheel.Platform.Controls;
using Kartwheel.Platform.Core;

namespace Kartwheel.Platform.Hosting;

/// <summary>
/// Runs the frame loop with no window and no sound card: a fixed frame time, scripted input.
/// Tests, the simulator and servers use it.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(float frameTime = 1f / 60f, bool rethrowExceptions = true)
    {
        if (frameTime <= 0f) throw new ArgumentOutOfRangeException(nameof(frameTime), "the frame time must be greater than 0");
        FrameTime = frameTime;
        Input = new ScriptedInput();
        Controls.Input.Source = Input;
        Engine.RethrowExceptions = rethrowExceptions;
    }

    /// <summary>Real seconds each frame claims to take.</summary>
    public float FrameTime { get; set; }

    public ScriptedInput Input { get; }

    public int FramesRun { get; private set; }

    public void Frame()
    {
        Engine.Tick(FrameTime);
        FramesRun++;
    }

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++) Frame();
    }

    /// <summary>Runs frames for the given real seconds of the host's clock.</summary>
    public void RunSeconds(float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        RunFrames(frames);
    }

    /// <summary>Runs until the condition holds (checked after each frame); false when maxFrames ran out first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }
}
