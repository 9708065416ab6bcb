using System.Globalization;
using Wakaremichi.Engine;
using Wakaremichi.Hosting;

namespace Wakaremichi.Desktop;

public sealed partial class DesktopHost
{
    /// <summary>Plays a script in the window; the player's own input waits until it is done.</summary>
    public void StartReplay(IReadOnlyList<ScriptCommand> commands) => replay = new ScriptPlayer(commands, this);

    /// <summary>Runs the script's commands that take no time; false when the window should stop for now.</summary>
    private bool ReplayWantsStep()
    {
        if (replay is null)
        {
            return true;
        }
        try
        {
            if (replay.BeforeStep())
            {
                return true;
            }
        }
        catch (Exception e) when (e is ScriptException or ForcedDrawException)
        {
            // A tap the script makes may use up a forced draw that does not fit, as a step may.
            ReplayError = e.Message;
            log.Log("replay: " + e.Message);
            quit = true;
            replay = null;
            return false;
        }
        log.Log(string.Create(CultureInfo.InvariantCulture, $"replay: done at frame {World.Frame}"));
        replay = null;
        if (options.ExitAfterReplay)
        {
            quit = true;
            return false;
        }
        return true;
    }

    private ForcedRandom? dice;

    /// <summary>The seeded dice of a launch, with room in front for draws a script forces.</summary>
    public IRandom NewDice(ulong seed)
    {
        dice = new ForcedRandom(new SplitMix64Random(seed));
        return dice;
    }

    public bool ForceDraws(IReadOnlyList<int> values)
    {
        if (dice is null)
        {
            return false;
        }
        dice.Force(values);
        return true;
    }

    // What a script asks of the window.
    public void PressBack() => device.PressBack();

    public bool Restart()
    {
        if (Restarter is null)
        {
            return false;
        }
        world = Restarter();
        return true;
    }
}
