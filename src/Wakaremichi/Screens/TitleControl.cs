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

    /// <summary>今日の迷宮: today's dungeon, the same for every player, from a new hero at the entrance.</summary>
    public void TapDayButton()
    {
        if (runBook is not { } book)
        {
            return;
        }
        database.TapSound();
        if (!StartDay(book.Today) && dayText is not null)
        {
            dayText.Text = "いまの冒険を終えると挑戦できます";
        }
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

    /// <summary>What the day's button says: the date, and whether today's has been played.</summary>
    public static string DayLine(RunBook book, DateOnly today)
    {
        string date = today.ToString("M月d日", CultureInfo.InvariantCulture);
        if (book.History.DayPlayed(today))
        {
            var best = book.History.Runs.Where(r => r.Day == today).Max(r => r.Depth);
            return string.Create(CultureInfo.InvariantCulture, $"{date}の迷宮：挑戦済み（最高 {best}0m）");
        }
        return book.History.Current?.Day == today ? $"{date}の迷宮：挑戦中" : $"{date}の迷宮：まだ挑戦していない";
    }

    private void ShowDay()
    {
        if (runBook is { } book && dayText is not null)
        {
            dayText.Text = DayLine(book, book.Today);
        }
    }
}
