namespace Wakaremichi.Expedition;

/// <summary>
/// The move codes of an enemy's move list (the catalogue's <c>actionPattern</c>), by what the
/// right answer is. Any other code is a silent move.
/// </summary>
public static class MoveCode
{
    public const int FirstOpen = 0;     // 0 to 9: the enemy is open; attacking strikes it
    public const int LastOpen = 9;
    public const int FirstAttack = 10;  // 10 to 19: the enemy attacks; defending strikes back
    public const int LastAttack = 19;
    public const int Light = 20;        // the strange light: confusion
    public const int Fire = 30;         // fire breath
    public const int Blank = 31;        // announced with an empty line, then nothing
}
