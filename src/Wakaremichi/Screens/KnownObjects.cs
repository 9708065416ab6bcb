using Wakaremichi.Engine;
using Wakaremichi.Expedition;
using Wakaremichi.Record;

namespace Wakaremichi.Screens;

/// <summary>
/// The objects other code finds by name: their names (fixed, since scripts and tests use them) and
/// one typed way to find each, so a misspelt name cannot hide in a string.
/// </summary>
public static class KnownObjects
{
    public const string DatabaseName = "Database";
    public const string GameControlName = "GameControl";
    public const string FlashName = "Flash";

    /// <summary>The record, from the first screen on; null before it is made.</summary>
    public static Database? FindDatabase(this World world) => world.Find(DatabaseName)?.Get<Database>();

    /// <summary>The game screen's controller, while the game screen is open.</summary>
    public static GameControl? FindGameControl(this World world) => world.Find(GameControlName)?.Get<GameControl>();

    /// <summary>The game screen's flash overlay, while the game screen is open.</summary>
    public static FlashController? FindFlash(this World world) => world.Find(FlashName)?.Get<FlashController>();
}
