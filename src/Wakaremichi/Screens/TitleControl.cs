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

    public override void Start()
    {
        database = World.FindDatabase()!;
        ShowDay();
    }

    public void TapStartButton()
    {
        database.TapSound();
        World.LoadScreen(ScreenNames.Game);
    }

    public void TapRecordButton()
    {
        database.TapSound();
        World.LoadScreen(ScreenNames.Record);
    }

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
