namespace Wakaremichi.Screens;

/// <summary>The flash codes events ask the overlay for (<see cref="FlashController.FlashSwitch"/>).</summary>
public static class FlashCode
{
    public const int None = 0;
    public const int Red = 1;        // a hit
    public const int BlueGreen = 2;  // a heal, a potion
    public const int Yellow = 3;     // a find
    public const int Grey = 4;       // confusion
    public const int Black = 5;      // acceleration
}
