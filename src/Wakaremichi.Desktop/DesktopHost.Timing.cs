using Raylib_cs;
using Wakaremichi.Engine;

namespace Wakaremichi.Desktop;

public sealed partial class DesktopHost
{
    private void StepFromClock()
    {
        // A minimised or hidden window is a phone app in the background: it gets no steps.
        if (Raylib.IsWindowMinimized() || Raylib.IsWindowHidden())
        {
            accumulator = 0;
            return;
        }
        accumulator += Math.Min(Raylib.GetFrameTime(), 0.25f);
        int steps = 0;
        while (accumulator >= World.DeltaTime && steps < MaxCatchUpSteps && !quit)
        {
            if (!ReplayWantsStep())
            {
                break;
            }
            var w = World;
            device.BeginStep();
            w.Step();
            device.EndStep();
            replay?.AfterStep();
            renderer.Observe(w);
            Stepped?.Invoke(w);
            accumulator -= World.DeltaTime;
            steps++;
            if (w.QuitRequested || device.QuitRequested)
            {
                break;
            }
        }
        if (steps == MaxCatchUpSteps)
        {
            accumulator = Math.Min(accumulator, World.DeltaTime);
        }
    }
}
