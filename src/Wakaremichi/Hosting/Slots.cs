using Wakaremichi.Engine;
using Wakaremichi.Screens;

namespace Wakaremichi.Hosting;

/// <summary>
/// The two save slots a launch plays on: the main one (prefs.txt) and the dungeon of the day's own
/// (day.txt). Each is a world of its own on its own store; the hosts switch between them between
/// steps, and both share the launch's history (the day's run in progress is its day line).
/// </summary>
public static class Slots
{
    /// <summary>
    /// A new world of the day's slot, brought into the dungeon of <paramref name="day"/> as the
    /// title's 今日の迷宮 brings a player there: start-up, title, then that day's run (the slot's
    /// run of that day goes on; one of another day is given up), and the game screen's first frame.
    /// </summary>
    public static void EnterDay(World dayWorld, DateOnly day)
    {
        GameSetup.OpenTitle(dayWorld);
        var title = dayWorld.FindComponent<TitleControl>() ?? throw new InvalidOperationException("the day's world has no title");
        title.EnterDay(day);
        dayWorld.Step();
    }
}
