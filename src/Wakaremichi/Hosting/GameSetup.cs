using Wakaremichi.Engine;
using Wakaremichi.Record;

namespace Wakaremichi.Hosting;

/// <summary>What a host hands the game when it builds the world.</summary>
public sealed class GameOptions
{
    public required Catalogue Catalogue { get; init; }

    /// <summary>The catalogue of each difficulty; every difficulty plays on <see cref="Catalogue"/> when null.</summary>
    public Catalogues? Catalogues { get; init; }

    /// <summary>The difficulty of the next new run, the gauge's pace, soft flashes; ふつう, 100% and usual flashes when null.</summary>
    public PlayChoices? Choices { get; init; }
    public required Settings Settings { get; init; }

    /// <summary>Shows the debug panel on the game screen.</summary>
    public bool Debug { get; init; }

    /// <summary>Told once on the start-up screen (a store that was moved aside, a bad setting).</summary>
    public string? StartupNotice { get; init; }

    /// <summary>Where the history of runs is kept; in memory when null.</summary>
    public IRunHistoryStore? History { get; init; }

    /// <summary>The world of the day's own slot (day.txt): its runs are the dungeon of a day, kept in the history's day line.</summary>
    public bool DaySlot { get; init; }

    /// <summary>The main slot's 今日の迷宮 asks the host for the day's world with the day chosen; null: the day is played in this world.</summary>
    public Action<DateOnly>? OpenDay { get; init; }

    /// <summary>The seed the world's dice were made from at the launch, where a host knows it (recorded as the first run's seed).</summary>
    public ulong? LaunchSeed { get; init; }
}

public static class GameSetup
{
    /// <summary>Registers every screen and opens the start-up screen.</summary>
    public static World CreateWorld(Services services, GameOptions options)
    {
        var world = new World(services);
        if (services.Prefs is BackgroundSaveWriter writer)
        {
            // How the writer's saves went is taken in on the thread that plays, once a step.
            writer.Log ??= services.Log;
            world.AfterStep += writer.Pump;
        }
        var book = new RunBook(options.History ?? new MemoryRunHistoryStore());
        RunBooks.AddOrUpdate(world, book);
        var screens = new Screens.ScreenOptions
        {
            Catalogue = options.Catalogue,
            Catalogues = options.Catalogues,
            Choices = options.Choices,
            PolicyUrl = options.Settings.PolicyUrl,
            BannerUnitId = options.Settings.BannerUnitId,
            InterstitialUnitId = options.Settings.InterstitialUnitId,
            RewardedUnitId = options.Settings.RewardedUnitId,
            Debug = options.Debug,
            StartupNotice = options.StartupNotice,
            RunBook = book,
            // No ads, nothing to consent to: the launch opens on the title.
            AdsOff = services.Ads is null or Engine.Ads.OffAdsClient,
            DaySlot = options.DaySlot,
            OpenDay = options.OpenDay,
            LaunchSeed = options.LaunchSeed,
        };
        Screens.ScreenLayouts.Register(world, screens);
        world.Begin(Screens.ScreenLayouts.FirstScreen(screens));
        return world;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, RunBook> RunBooks = new();

    /// <summary>
    /// The history of runs the world's screens share, as it stands now (the help's notebook of moves
    /// lists <c>RunBook.NotebookLines(book.History)</c>); null for a world not made here.
    /// </summary>
    public static RunBook? RunBookOf(World world) => RunBooks.TryGetValue(world, out var book) ? book : null;

    /// <summary>
    /// From launch to the game screen's first frame: one step on the start-up screen, agree, one
    /// step on the title, start, and the step that starts the game screen. Scripts begin here.
    /// With no ads the launch opens on the title and takes its first two steps there, so the game
    /// screen's first frame has the same number either way.
    /// </summary>
    public static void OpenGameScreen(World world)
    {
        OpenTitle(world);
        world.Tap("startButton");
        world.Step();
    }

    /// <summary>
    /// A new world made on a launch's store, brought to the title as a relaunch brings it there:
    /// one step on the start-up screen, agree (once a process, the player has agreed), one step on the title.
    /// </summary>
    public static void OpenTitle(World world)
    {
        world.Step();
        // With ads off the launch opens on the title: there is nothing to agree to, and the frames are the same.
        if (world.CurrentScreen == Screens.ScreenNames.StartUp)
        {
            world.Tap("agreeButton");
        }
        world.Step();
    }
}
