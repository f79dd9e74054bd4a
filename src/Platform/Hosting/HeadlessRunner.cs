using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Platform.Hosting;

/// <summary>
/// Steps an engine with a fixed frame time and no window or audio: used by tests, tools and the
/// desktop host's headless mode. Audio requests are dropped each frame.
/// </summary>
public sealed class HeadlessRunner
{
    public HeadlessRunner(Engine engine, float frameTime = 1f / 60f)
    {
        Engine = engine;
        FrameTime = frameTime;
    }

    public Engine Engine { get; }

    public float FrameTime { get; set; }

    /// <summary>Frames stepped so far.</summary>
    public int Frames { get; private set; }

    /// <summary>Called before each frame with the frame's index (scripted input hooks in here).</summary>
    public Action<int>? BeforeFrame { get; set; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            BeforeFrame?.Invoke(Frames);
            Engine.Frame(FrameTime);
            Engine.Audio.DropPending();
            Frames++;
        }
    }

    /// <summary>Steps until the condition holds (checked after each frame); false if maxFrames passed first.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            Step();
        }
        return condition();
    }

    /// <summary>Steps for a duration of game time at the fixed frame time.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));
}
