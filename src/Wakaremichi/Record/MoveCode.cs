namespace Wakaremichi.Record;

/// <summary>
/// The move codes of an enemy's move list (the catalogue's <c>actionPattern</c>), by what the
/// right answer is. The catalogue holds no other code (<see cref="IsMove"/>); the blank move is silent.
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

    /// <summary>The enemy is open: an attack strikes it, a defence lets it strike.</summary>
    public static bool IsOpen(int code) => code is >= FirstOpen and <= LastOpen;

    /// <summary>The enemy attacks: a defence strikes back, an attack lets it strike.</summary>
    public static bool IsAttack(int code) => code is >= FirstAttack and <= LastAttack;

    /// <summary>A code a move list may hold.</summary>
    public static bool IsMove(int code) => code is (>= FirstOpen and <= Light) or Fire or Blank;
}
