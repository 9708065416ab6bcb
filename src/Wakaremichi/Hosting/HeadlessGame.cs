using Wakaremichi.Engine;
using Wakaremichi.Engine.Ads;
using Wakaremichi.Expedition;
using Wakaremichi.Record;
using Wakaremichi.Screens;

namespace Wakaremichi.Hosting;

/// <summary>
/// The whole game without a window: the same screens and controllers on headless services.
/// Tests, tools and the script runner open screens, tap buttons by name, step frames and read
/// labels, bars and the store through it.
/// </summary>
public sealed class HeadlessGame
{
    private static Catalogue? shippedCatalogue;
    private static Catalogues? shippedCatalogues;

    public HeadlessGame(IRandom random, IPreferenceStore? store = null, Catalogue? catalogue = null, Settings? settings = null,
        bool debug = false, IAdsClient? ads = null, string? notice = null, IRunHistoryStore? history = null,
        PlayChoices? choices = null, Catalogues? catalogues = null)
    {
        Random = random;
        Store = store ?? new MemoryPreferenceStore();
        Log = new MemoryLog();
        Audio = new RecordingAudio();
        Device = new HeadlessDevice(Log);
        Ads = ads ?? new ScriptedAdsClient();
        History = history ?? new MemoryRunHistoryStore();
        Choices = choices;
        options = new GameOptions
        {
            Catalogue = catalogue ?? ShippedCatalogue(),
            // Without a catalogue of its own, a game plays each difficulty on the shipped one for it.
            Catalogues = catalogues ?? (catalogue is null ? ShippedCatalogues() : null),
            Choices = choices,
            Settings = settings ?? ShippedSettings(),
            Debug = debug,
            StartupNotice = notice,
            History = History,
        };
        World = NewWorld();
    }

    private readonly GameOptions options;

    private World NewWorld() => GameSetup.CreateWorld(new Services { Random = Random, Prefs = Store, Log = Log, Device = Device, Audio = Audio, Ads = Ads }, options);

    /// <summary>The world now played; <see cref="BackToTitle"/> puts a new one in its place.</summary>
    public World World { get; private set; }

    /// <summary>
    /// Back to the title without ending the process, as the window's タイトルへ: a new world on the
    /// same store, history and dice, opened on the title (start-up already agreed to).
    /// </summary>
    public HeadlessGame BackToTitle()
    {
        World = NewWorld();
        GameSetup.OpenTitle(World);
        return this;
    }

    public IRandom Random { get; }
    public IPreferenceStore Store { get; }
    public MemoryLog Log { get; }
    public RecordingAudio Audio { get; }
    public HeadlessDevice Device { get; }
    public IAdsClient Ads { get; }

    /// <summary>The player's choices the screens were built with, or null.</summary>
    public PlayChoices? Choices { get; }

    /// <summary>Where this game keeps its history of runs.</summary>
    public IRunHistoryStore History { get; }

    public ScriptedAdsClient? ScriptedAds => Ads as ScriptedAdsClient;

    public Database? Record => World.FindDatabase();

    public GameControl? Control => World.FindGameControl();

    public static string AssetsDir => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The catalogue shipped in assets/, loaded once per process and shared (it is read-only).</summary>
    public static Catalogue ShippedCatalogue() => shippedCatalogue ??= CatalogueFiles.Load(AssetsDir);

    /// <summary>The shipped catalogue of every difficulty, loaded once per process; ふつう is <see cref="ShippedCatalogue"/>.</summary>
    public static Catalogues ShippedCatalogues()
    {
        if (shippedCatalogues is null)
        {
            var all = CatalogueFiles.LoadAll(AssetsDir);
            shippedCatalogues = new Catalogues(all[Difficulty.Easy], ShippedCatalogue(), all[Difficulty.Hard]);
        }
        return shippedCatalogues;
    }

    public static Settings ShippedSettings() => Settings.Load(Path.Combine(AssetsDir, "settings.json"), null);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Step();
        }
    }

    public bool Tap(string name) => World.Tap(name);

    /// <summary>From launch through start-up and title to the first frame of the game screen.</summary>
    public HeadlessGame OpenGameScreen()
    {
        GameSetup.OpenGameScreen(World);
        return this;
    }

    /// <summary>Steps until the Go button or the choice buttons are shown; false after the limit.</summary>
    public bool WaitForButtons(int limit = 600)
    {
        for (int i = 0; i < limit; i++)
        {
            var gc = Control;
            if (gc is not null && (gc.needTapGo || gc.needBranchButton))
            {
                return true;
            }
            Step();
        }
        return false;
    }

    public Label? Label(string name) => World.Find(name)?.Get<Label>();

    public string Text(string name) => Label(name)?.Text ?? "";

    public Bar? Bar(string name) => World.Find(name)?.Get<Bar>();

    public bool Shown(string name) => World.Find(name)?.Active ?? false;
}
