using Raylib_cs;
using Wakaremichi.Engine;
using Wakaremichi.Hosting;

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
        accumulator += Math.Min(redraw.FrameSeconds, 0.25);
        int steps = 0;
        while (accumulator >= World.DeltaTime && steps < MaxCatchUpSteps && !quit)
        {
            if (!ReplayWantsStep())
            {
                break;
            }
            var w = World;
            device.BeginStep();
            try
            {
                w.Step();
            }
            catch (ForcedDrawException e) when (replay is not null)
            {
                // A script's 'draws' that the game cannot use is the script's fault, as in the runner.
                ReplayError = e.Message;
                log.Log("replay: " + e.Message);
                replay = null;
                quit = true;
                break;
            }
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
