using System.Globalization;
using Wakaremichi.Engine;
using Wakaremichi.Engine.Ads;
using Wakaremichi.Screens;

namespace Wakaremichi.Hosting;

/// <summary>What a script drives: the headless runner or the window.</summary>
public interface IScriptTarget
{
    World World { get; }

    /// <summary>The back key goes down for the next step.</summary>
    void PressBack();

    /// <summary>The scripted ads client, or null when the ads are not scripted.</summary>
    ScriptedAdsClient? ScriptedAds { get; }

    /// <summary>Ends the process and starts it again on the same store; false where that cannot be done.</summary>
    bool Restart();

    void Screenshot(string name);

    /// <summary>Makes the next random draws return these values; false where draws cannot be forced.</summary>
    bool ForceDraws(IReadOnlyList<int> values) => false;

    /// <summary>
    /// Back to the title without ending the process: a new world on the same store, as a relaunch
    /// would read it, opened on the title; false where that cannot be done.
    /// </summary>
    bool BackToTitle() => false;
}

/// <summary>
/// Plays a script against a target, step by step: commands that take no time run at once,
/// 'frames' and 'wait' ask for steps. The host runs a step whenever BeforeStep says so.
/// </summary>
public sealed class ScriptPlayer
{
    private readonly IReadOnlyList<ScriptCommand> commands;
    private readonly IScriptTarget target;
    private int index;
    private int stepsLeft;
    private bool waiting;
    private int waited;
    private ScriptCommand? running;

    public ScriptPlayer(IReadOnlyList<ScriptCommand> commands, IScriptTarget target)
    {
        this.commands = commands;
        this.target = target;
    }

    /// <summary>Raised when a command has finished, steps included.</summary>
    public event Action<ScriptCommand>? CommandDone;

    public bool Finished => running is null && index >= commands.Count;

    /// <summary>Runs what takes no time; true when the world should now run one step.</summary>
    public bool BeforeStep()
    {
        while (true)
        {
            if (running is not null)
            {
                if (waiting)
                {
                    // At least one frame, so what the last tap did is on screen.
                    if ((waited > 0 && ButtonsShown()) || waited >= Script.WaitLimit)
                    {
                        Complete();
                        continue;
                    }
                    return true;
                }
                if (stepsLeft > 0)
                {
                    return true;
                }
                Complete();
                continue;
            }
            if (index >= commands.Count)
            {
                return false;
            }
            Begin(commands[index++]);
        }
    }

    /// <summary>Call after each step that BeforeStep asked for.</summary>
    public void AfterStep()
    {
        if (waiting)
        {
            waited++;
        }
        else if (stepsLeft > 0)
        {
            stepsLeft--;
        }
    }

    /// <summary>The seed a script asks for on its first line, if any.</summary>
    public static ulong? SeedOf(IReadOnlyList<ScriptCommand> commands) =>
        commands.Count > 0 && commands[0].Verb == "seed" ? ulong.Parse(commands[0].Arg, CultureInfo.InvariantCulture) : null;

    public static string? AdsModeOf(IReadOnlyList<ScriptCommand> commands) =>
        commands.FirstOrDefault(c => c.Verb == "ads")?.Arg;

    private void Complete()
    {
        var done = running!;
        running = null;
        waiting = false;
        CommandDone?.Invoke(done);
    }

    private void Begin(ScriptCommand c)
    {
        running = c;
        stepsLeft = 0;
        waiting = false;
        var w = target.World;
        switch (c.Verb)
        {
            case "go":
                w.Tap("goButton");
                break;
            case "left":
                w.Tap("leftButton");
                break;
            case "right":
                w.Tap("rightButton");
                break;
            case "tap":
                if (!w.Tap(c.Arg))
                {
                    throw new ScriptException(c.Line, $"no button named '{c.Arg}' on this screen");
                }
                break;
            case "key":
                w.Press(c.Arg switch { "confirm" => InputKey.Confirm, "left" => InputKey.Left, "right" => InputKey.Right, _ => InputKey.Cancel });
                break;
            case "frames":
                stepsLeft = c.Number;
                break;
            case "wait":
                waiting = true;
                waited = 0;
                break;
            case "restart":
                if (!target.Restart())
                {
                    throw new ScriptException(c.Line, "'restart' cannot be played here");
                }
                break;
            case "title":
                if (!target.BackToTitle())
                {
                    throw new ScriptException(c.Line, "'title' cannot be played here");
                }
                break;
            case "debug":
                Debug(c);
                break;
            case "dialog":
                if (c.Arg == "back")
                {
                    target.PressBack();
                }
                else if (!w.Dialog.Answer(c.Arg == "yes"))
                {
                    throw new ScriptException(c.Line, "no dialog is open");
                }
                // The back key and the answer take effect in the next step.
                stepsLeft = 1;
                break;
            case "ad":
                Ad(c);
                stepsLeft = 1;
                break;
            case "screenshot":
                target.Screenshot(c.Arg);
                break;
            case "draws":
                if (!target.ForceDraws(c.Values))
                {
                    throw new ScriptException(c.Line, "'draws' cannot be played here");
                }
                break;
        }
    }

    private void Debug(ScriptCommand c)
    {
        var gc = target.World.FindGameControl()
            ?? throw new ScriptException(c.Line, "'debug' needs the game screen");
        for (int i = 0; i < Math.Max(1, c.Number); i++)
        {
            switch (c.Arg)
            {
                case "go": gc.TapGoButtonDebug(); break;
                case "back": gc.TapBackButtonDebug(); break;
                case "heal": gc.TapHealButtonDebug(); break;
                default: gc.TapShuffleButtonDebug(); break;
            }
        }
    }

    private void Ad(ScriptCommand c)
    {
        var ads = target.ScriptedAds ?? throw new ScriptException(c.Line, "'ad' needs the scripted ads client ('ads scripted' or --ads scripted)");
        switch (c.Arg)
        {
            case "interstitial loaded": ads.InterstitialLoaded(); break;
            case "interstitial failed": ads.InterstitialFailed(); break;
            case "interstitial closed": ads.InterstitialClosed(); break;
            case "video loaded": ads.VideoLoaded(); break;
            case "video failed": ads.VideoFailed(); break;
            case "video closed": ads.VideoClosedEarly(); break;
            default: ads.VideoWatched(); break;
        }
    }

    private bool ButtonsShown()
    {
        var w = target.World;
        return (w.Find("goButton")?.Active ?? false) || (w.Find("leftButton")?.Active ?? false) || (w.Find("rightButton")?.Active ?? false);
    }
}

/// <summary>Writes what a player does as a script that the runner and the window can play back.</summary>
public sealed class ScriptRecorder
{
    private readonly TextWriter writer;
    private long lastFrame;
    private bool carryStep;

    public ScriptRecorder(TextWriter writer, ulong seed, string adsMode)
    {
        this.writer = writer;
        writer.WriteLine("seed " + seed.ToString(CultureInfo.InvariantCulture));
        writer.WriteLine("ads " + adsMode);
        writer.Flush();
    }

    /// <summary>Scripts count from the game screen's first frame: call this once it has run.</summary>
    public void Begin(long frame) => lastFrame = frame;

    /// <summary>A tap on a named button at a frame; the names the runner knows get their short commands.</summary>
    public void Tap(string buttonName, long frame)
    {
        string command = buttonName switch
        {
            "goButton" => "go",
            "leftButton" => "left",
            "rightButton" => "right",
            "debugGoButton" => "debug go",
            "debugBackButton" => "debug back",
            "debugHealButton" => "debug heal",
            "debugShuffleButton" => "debug shuffle",
            OverlayDialog.YesButton => "dialog yes",
            OverlayDialog.NoButton => "dialog no",
            OverlayDialog.ExtraButton => "title",
            _ => "tap " + buttonName,
        };
        Write(command, frame, takesStep: command.StartsWith("dialog", StringComparison.Ordinal));
    }

    /// <summary>The back key went down for the step at this frame.</summary>
    public void Back(long frame) => Write("dialog back", frame, takesStep: true);

    public void DialogAnswer(bool yes, long frame) => Write(yes ? "dialog yes" : "dialog no", frame, takesStep: true);

    public void End(long frame)
    {
        WriteFrames(frame);
        writer.Flush();
    }

    private void Write(string command, long frame, bool takesStep)
    {
        WriteFrames(frame);
        writer.WriteLine(command);
        writer.Flush();
        // Commands that need a step to take effect run that step themselves when played back.
        carryStep = takesStep;
    }

    private void WriteFrames(long frame)
    {
        long gap = frame - lastFrame - (carryStep ? 1 : 0);
        if (gap > 0)
        {
            writer.WriteLine("frames " + gap.ToString(CultureInfo.InvariantCulture));
        }
        lastFrame = frame;
        carryStep = false;
    }
}
