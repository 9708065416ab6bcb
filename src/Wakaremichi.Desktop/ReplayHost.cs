using System.Globalization;
using Wakaremichi.Engine;
using Wakaremichi.Engine.Ads;
using Wakaremichi.Hosting;

namespace Wakaremichi.Desktop;

/// <summary>
/// A script played in the window (--replay): what the script asks of the window, the dice its forced
/// draws go to, and the restart. The loop asks it before each step whether the script wants one, and
/// the player's own input waits while it plays.
/// </summary>
public sealed class ReplayHost : IScriptTarget
{
    private readonly HostOptions options;
    private readonly IDebugLog log;
    private readonly Func<World> world;
    private readonly Action<World> replaceWorld;
    private readonly Action pressBack;
    private readonly Action<string> screenshot;
    private readonly Action stop;
    private ScriptPlayer? player;
    private ForcedRandom? dice;

    /// <param name="stop">Ends the window (the script failed, or it is done with --exit-after-replay).</param>
    public ReplayHost(HostOptions options, IDebugLog log, Func<World> world, Action<World> replaceWorld, Action pressBack, Action<string> screenshot, Action stop)
    {
        this.options = options;
        this.log = log;
        this.world = world;
        this.replaceWorld = replaceWorld;
        this.pressBack = pressBack;
        this.screenshot = screenshot;
        this.stop = stop;
    }

    /// <summary>Whether a script is playing now.</summary>
    public bool Playing => player is not null;

    /// <summary>Why the replay stopped early, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>Builds the world again on the same store, as a new process would; null where that cannot be done.</summary>
    public Func<World>? Restarter { get; set; }

    public World World => world();

    public ScriptedAdsClient? ScriptedAds => World.Ads as ScriptedAdsClient;

    /// <summary>Plays a script in the window; the player's own input waits until it is done.</summary>
    public void Start(IReadOnlyList<ScriptCommand> commands) => player = new ScriptPlayer(commands, this);

    /// <summary>Runs the script's commands that take no time; false when the window should stop for now.</summary>
    public bool WantsStep()
    {
        if (player is null)
        {
            return true;
        }
        try
        {
            if (player.BeforeStep())
            {
                return true;
            }
        }
        catch (Exception e) when (e is ScriptException or ForcedDrawException)
        {
            // A tap the script makes may use up a forced draw that does not fit, as a step may.
            Fail(e.Message);
            return false;
        }
        log.Log(string.Create(CultureInfo.InvariantCulture, $"replay: done at frame {World.Frame}"));
        player = null;
        if (options.ExitAfterReplay)
        {
            stop();
            return false;
        }
        return true;
    }

    /// <summary>After each step the script counts it.</summary>
    public void AfterStep() => player?.AfterStep();

    /// <summary>A script's 'draws' that the game cannot use is the script's fault, as in the runner: the replay ends, and the window.</summary>
    public void Fail(string why)
    {
        Error = why;
        log.Log("replay: " + why);
        player = null;
        stop();
    }

    /// <summary>Dice made with the world before the window was up (<see cref="FirstScreen"/>): the ones a script's forced draws go to.</summary>
    public void UseDice(ForcedRandom made) => dice = made;

    /// <summary>The seeded dice of a launch, with room in front for draws a script forces.</summary>
    public IRandom NewDice(ulong seed)
    {
        dice = ForcedRandom.Seeded(seed);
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

    public void PressBack() => pressBack();

    public bool Restart()
    {
        if (Restarter is null)
        {
            return false;
        }
        replaceWorld(Restarter());
        return true;
    }

    public void Screenshot(string name) => screenshot(name);

    /// <summary>A new world on the same store, opened on the title (the window's タイトルへ); null where that cannot be done.</summary>
    public Func<World>? Titler { get; set; }

    public bool BackToTitle()
    {
        if (Titler is null)
        {
            return false;
        }
        replaceWorld(Titler());
        return true;
    }
}
