using System.Globalization;
using Wakaremichi.Engine;
using Wakaremichi.Expedition;
using Wakaremichi.Record;

namespace Wakaremichi.Screens;

/// <summary>The title screen: start a run, the dungeon of the day, or look at the records.</summary>
public sealed class TitleControl : Behaviour
{
    public Database database = null!;
    public RunBook? runBook;
    public GameObject? dayButton;
    public Label? dayText;

    /// <summary>The host opens the day's own slot for the day chosen; null: the day is played in this world's slot.</summary>
    public Action<DateOnly>? openDay;

    /// <summary>The chooser beside 今日の迷宮: an earlier day, a later one (at most today).</summary>
    public GameObject? dayEarlierButton;
    public GameObject? dayLaterButton;

    /// <summary>How many days before today the chooser stands on: 0 today, at most <see cref="PastDays"/>.</summary>
    public int daysBack;

    /// <summary>The days before today that can be played again, as practice.</summary>
    public const int PastDays = 7;

    // A tap that would end the day slot's unfinished run of another day was answered with a warning; the next one goes on.
    private bool warned;

    /// <summary>The difficulty of the next new run; null: no choice is offered and runs are ふつう.</summary>
    public PlayChoices? choices;

    public static readonly string[] DifficultyButtonNames = ["easyButton", "normalButton", "hardButton"];

    /// <summary>やさしい, ふつう and むずかしい, by difficulty number.</summary>
    public readonly GameObject?[] difficultyButtons = new GameObject?[Difficulty.Count];

    public override void Start()
    {
        database = World.FindDatabase()!;
        ShowDay();
        ShowDifficulty();
    }

    public void TapStartButton()
    {
        database.TapSound();
        // The choice is for a new run: a hero on the way down keeps the difficulty he set out on.
        if (choices is { } c && GameControl.HeroIsNew(database))
        {
            database.ChangeDifficulty(c.Difficulty);
        }
        World.LoadScreen(ScreenNames.Game);
    }

    /// <summary>The seed's panel: its layer (over the whole title, nothing else takes a tap while it is open), its parts.</summary>
    public const int SeedLayer = 800;

    /// <summary>The digits of the seed the panel offers: 0 to 999999999.</summary>
    public const int SeedDigits = 9;

    public readonly List<GameObject> seedParts = new();
    public Label? seedText;
    public Label? seedNote;

    /// <summary>The seed on the panel, and the digit the + and - change (0 the ones).</summary>
    public ulong seed;
    public int seedDigit;

    public bool SeedPanelOpen { get; private set; }

    public void TapSeedButton()
    {
        database.TapSound();
        if (!SeedPanelOpen)
        {
            SeedPanelOpen = true;
            World.PushModal(SeedLayer);
            foreach (var o in seedParts)
            {
                o.SetActive(true);
            }
            if (seedNote is not null)
            {
                seedNote.Text = "ランキングには残りません";
            }
            ShowSeed();
        }
    }

    public void TapSeedCloseButton()
    {
        database.TapSound();
        CloseSeedPanel();
    }

    private void CloseSeedPanel()
    {
        if (SeedPanelOpen)
        {
            SeedPanelOpen = false;
            World.PopModal(SeedLayer);
            foreach (var o in seedParts)
            {
                o.SetActive(false);
            }
        }
    }

    /// <summary>A digit typed on the open panel comes in from the right, as on a calculator: 1, 2, 3 make 000000123.</summary>
    public void TypeSeedDigit(int digit)
    {
        if (!SeedPanelOpen || digit is < 0 or > 9)
        {
            return;
        }
        seed = ((seed * 10) + (ulong)digit) % Pow10(SeedDigits);
        seedDigit = 0;
        ShowSeed();
    }

    public void TapSeedUpButton() => StepDigit(1);

    public void TapSeedDownButton() => StepDigit(-1);

    public void TapSeedLeftButton() => MoveDigit(1);

    public void TapSeedRightButton() => MoveDigit(-1);

    /// <summary>おまかせ: a seed of the moment's choosing (never from the game's dice, which it leaves as they are).</summary>
    public void TapSeedRandomButton()
    {
        database.TapSound();
        // The history's clock (the game's one seam to the time of day), and the frame beside it.
        ulong ticks = (ulong)(runBook?.Store.LocalNow().Ticks ?? 0) ^ (ulong)World.Frame;
        seed = new SplitMix64Random(ticks).Next() % Pow10(SeedDigits);
        ShowSeed();
    }

    public void TapSeedStartButton()
    {
        database.TapSound();
        if (SeedPanelOpen && !StartSeeded(seed) && seedNote is not null)
        {
            seedNote.Text = "いまの冒険を終えると遊べます";
        }
    }

    private void StepDigit(int by)
    {
        database.TapSound();
        ulong unit = Pow10(seedDigit);
        int digit = (int)(seed / unit % 10);
        int next = (digit + by + 10) % 10;
        seed = seed - ((ulong)digit * unit) + ((ulong)next * unit);
        ShowSeed();
    }

    private void MoveDigit(int by)
    {
        database.TapSound();
        seedDigit = (seedDigit + by + SeedDigits) % SeedDigits;
        ShowSeed();
    }

    private static ulong Pow10(int n)
    {
        ulong p = 1;
        for (int i = 0; i < n; i++)
        {
            p *= 10;
        }
        return p;
    }

    /// <summary>The seed as its nine digits, the one that + and - change in brackets.</summary>
    public static string SeedLine(ulong seed, int digit)
    {
        string digits = seed.ToString("D" + SeedDigits.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        int at = SeedDigits - 1 - digit;
        return digits[..at] + "[" + digits[at] + "]" + digits[(at + 1)..];
    }

    private void ShowSeed()
    {
        if (seedText is not null)
        {
            seedText.Text = SeedLine(seed, seedDigit);
        }
    }

    /// <summary>
    /// A seeded run: on a new hero only (as the difficulty's choice), on the dice of the seed alone,
    /// unranked; false, with a line on the seed's panel, while a hero is on the way.
    /// </summary>
    public bool StartSeeded(ulong seed)
    {
        if (!GameControl.HeroIsNew(database))
        {
            return false;
        }
        if (choices is { } c)
        {
            database.ChangeDifficulty(c.Difficulty);
        }
        CloseSeedPanel();
        GameControl.RequestSeededRun(World, seed);
        World.LoadScreen(ScreenNames.Game);
        return true;
    }

    public void TapRecordButton()
    {
        database.TapSound();
        World.LoadScreen(ScreenNames.Record);
    }

    public void TapEasyButton() => ChooseDifficulty(Difficulty.Easy);

    public void TapNormalButton() => ChooseDifficulty(Difficulty.Normal);

    public void TapHardButton() => ChooseDifficulty(Difficulty.Hard);

    /// <summary>The difficulty of the next new run, remembered in the settings.</summary>
    public void ChooseDifficulty(int d)
    {
        if (choices is null)
        {
            return;
        }
        database.TapSound();
        choices.SetDifficulty(d);
        ShowDifficulty();
    }

    /// <summary>The chosen difficulty's button is filled and marked; the others are plain.</summary>
    private void ShowDifficulty()
    {
        if (choices is null)
        {
            return;
        }
        for (int d = 0; d < Difficulty.Count; d++)
        {
            if (difficultyButtons[d] is not { } o)
            {
                continue;
            }
            bool chosen = d == choices.Difficulty;
            o.Get<Button>()!.Color = chosen ? ChosenColour : ScreenLayouts.ButtonColour;
            var label = o.Get<Label>()!;
            label.Text = chosen ? "● " + Difficulty.Captions[d] : Difficulty.Captions[d];
            label.Color = chosen ? ScreenLayouts.Gold : Rgba.White;
        }
    }

    private static readonly Rgba ChosenColour = ScreenLayouts.GoColour;

    /// <summary>The ? button: the machine's help, where it has one.</summary>
    public void TapHelpButton()
    {
        database.TapSound();
        World.Device.ShowHelp();
    }

    /// <summary>The day the chooser stands on.</summary>
    public DateOnly ChosenDay => (runBook?.Today ?? default).AddDays(-daysBack);

    /// <summary>
    /// 今日の迷宮 (or the day chosen beside it): with a slot of its own, the host opens it, whatever the
    /// main run is doing; an unfinished run of another day there is ended, after one line that says so.
    /// Without one, the day is played here, from a new hero at the entrance.
    /// </summary>
    public void TapDayButton()
    {
        if (runBook is not { } book)
        {
            return;
        }
        database.TapSound();
        var day = ChosenDay;
        if (openDay is { } open)
        {
            if (book.History.DayCurrent is { Day: { } other } && other != day && !warned)
            {
                warned = true;
                if (dayText is not null)
                {
                    dayText.Text = $"{RunStatistics.DayText(other)}の続きは消えます。もう一度押してください";
                }
                return;
            }
            warned = false;
            open(day);
            return;
        }
        if (!StartDay(day) && dayText is not null)
        {
            dayText.Text = "いまの冒険を終えると挑戦できます";
        }
    }

    public void TapDayEarlierButton() => MoveDay(1);

    public void TapDayLaterButton() => MoveDay(-1);

    /// <summary>The chooser moves a day, between today and <see cref="PastDays"/> days before.</summary>
    private void MoveDay(int back)
    {
        int next = Math.Clamp(daysBack + back, 0, PastDays);
        if (next == daysBack)
        {
            return;
        }
        database.TapSound();
        daysBack = next;
        warned = false;
        ShowDay();
    }

    /// <summary>
    /// In the day's own slot, the dungeon of a day: a run of that day in progress goes on; one of
    /// another day is given up (the hero of the slot begins anew); otherwise it starts at the king.
    /// </summary>
    public void EnterDay(DateOnly day)
    {
        var current = runBook?.History.DayCurrent;
        if (current?.Day == day)
        {
            World.LoadScreen(ScreenNames.Game);
            return;
        }
        if (!GameControl.HeroIsNew(database) || current?.Day is not null)
        {
            database.Initialize();
            database.Save();
            if (runBook is { } book)
            {
                book.History.DayCurrent = null;
                book.Save();
            }
        }
        StartDay(day);
    }

    /// <summary>Starts the dungeon of a day (the runner's --day gives any date); false while a hero is on the way.</summary>
    public bool StartDay(DateOnly day)
    {
        if (runBook is not { } book || !GameControl.HeroIsNew(database))
        {
            return false;
        }
        // The day's dungeon is the same for every player: on ふつう, whatever is chosen for other runs.
        database.ChangeDifficulty(Difficulty.Normal);
        book.RequestedDay = day;
        World.LoadScreen(ScreenNames.Game);
        return true;
    }

    /// <summary>
    /// What the line under the day's button says: the date, and the day's result (the depth of its
    /// first finished attempt, or the ending it reached), or whether it is being played.
    /// </summary>
    public static string DayLine(RunBook book, DateOnly day)
    {
        string date = RunStatistics.DayText(day);
        if (book.History.DayResult(day) is { } result)
        {
            return result.Ending > 0
                ? $"{date}の迷宮：結果 {RunBook.EndingTitles[result.Ending]}"
                : string.Create(CultureInfo.InvariantCulture, $"{date}の迷宮：結果 {result.Depth}0m");
        }
        var current = book.History.DayCurrent?.Day is not null ? book.History.DayCurrent : book.History.Current;
        return current?.Day == day ? $"{date}の迷宮：挑戦中" : $"{date}の迷宮：まだ挑戦していない";
    }


    private void ShowDay()
    {
        if (runBook is { } book && dayText is not null)
        {
            dayText.Text = DayLine(book, ChosenDay);
        }
        if (dayButton?.Get<Label>() is { } caption)
        {
            caption.Text = daysBack == 0 ? "今日の迷宮" : RunStatistics.DayText(ChosenDay) + "の迷宮";
        }
        dayLaterButton?.SetActive(daysBack > 0);
        dayEarlierButton?.SetActive(daysBack < PastDays);
    }
}
