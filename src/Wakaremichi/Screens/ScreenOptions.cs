using Wakaremichi.Record;

namespace Wakaremichi.Screens;

/// <summary>What the screens are built with; the host fills it in from its catalogue and settings.</summary>
public sealed class ScreenOptions
{
    public required Catalogue Catalogue { get; init; }

    /// <summary>The catalogue of each difficulty; every difficulty plays on <see cref="Catalogue"/> when null.</summary>
    public Catalogues? Catalogues { get; init; }

    /// <summary>The player's choices of difficulty, gauge and flashes; none: ふつう, 100%, usual flashes, no difficulty buttons.</summary>
    public PlayChoices? Choices { get; init; }

    /// <summary>No ads are shown (ads mode off): the launch opens on the title, with no consent screen.</summary>
    public bool AdsOff { get; init; }

    /// <summary>The ad network's policy page, opened from the start-up screen.</summary>
    public string PolicyUrl { get; init; } = "";

    public string BannerUnitId { get; init; } = "";
    public string InterstitialUnitId { get; init; } = "";
    public string RewardedUnitId { get; init; } = "";

    /// <summary>Shows the debug panel on the game screen.</summary>
    public bool Debug { get; init; }

    /// <summary>Told once on the start-up screen (a store that was moved aside, a bad setting).</summary>
    public string? StartupNotice { get; init; }

    /// <summary>The history of runs, the endings seen and the notebook of moves; none without one.</summary>
    public RunBook? RunBook { get; init; }

    /// <summary>The screens of the day's own slot (day.txt).</summary>
    public bool DaySlot { get; init; }

    /// <summary>The main slot's 今日の迷宮 hands the chosen day to the host, which opens the day's slot; null: the day is played here.</summary>
    public Action<DateOnly>? OpenDay { get; init; }

    /// <summary>The seed of the launch's dice, where the host knows it.</summary>
    public ulong? LaunchSeed { get; init; }
}
