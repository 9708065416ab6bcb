namespace Wakaremichi.Expedition;

// The turn state `branchType` is (kind, step), stored as plain integers: these names stand for
// the integers, which never change, so a stored run reads the same in every version.

/// <summary>The kind code, <c>branchType[0]</c>: which event or stage the run is in.</summary>
public static class TurnKind
{
    public const int King = 0;            // the king's talk before the dungeon
    public const int Crossroads = 1;
    public const int Nothing = 5;         // nothing in the passage
    public const int Torch = 6;
    public const int Chest = 7;           // also every chest left unopened and every ring question answered
    public const int LockedChest = 8;
    public const int TrapOrSpring = 9;
    public const int Monument = 10;
    public const int Merchant = 20;
    public const int Priest = 21;
    public const int KeyBuyer = 22;       // the adventurer who buys keys
    public const int Robber = 23;
    public const int KeySeller = 24;      // the adventurer who sells keys
    public const int Mimic = 25;          // a mimic still in chest form
    public const int Battle = 30;
    public const int FirstBoss = 60;      // the mid-bosses at depths 200, 400, 600 and 800
    public const int SecondBoss = 61;
    public const int ThirdBoss = 62;
    public const int FourthBoss = 63;
    public const int FinalBoss = 90;      // depth 1000
    public const int AfterFinalBoss = 92; // depth 1001
    public const int Entrance = 100;      // a new start or the return to the entrance
}

/// <summary>
/// The step code, <c>branchType[1]</c>: how far the event has got. One code means a different
/// stage in different kinds, so some codes have a name for each of their meanings.
/// </summary>
public static class TurnStep
{
    public const int Start = 0;           // the king's question; the dungeon's entrance
    public const int TipTold = 1;         // the king has told a tip
    public const int Found = 10;          // a chest found, a boss met, the boss room reached, the final boss beaten
    public const int Met = 20;            // a traveller or the final boss met
    public const int OpenOrNot = 20;      // a chest: open it or not
    public const int MimicFound = 20;
    public const int Announce = 20;       // a battle: the enemy's next move is to be announced
    public const int Question = 20;       // a mid-boss has asked its question
    public const int Outcome = 20;        // after the final boss: the outcome told
    public const int ToEntrance = 20;     // the hero died or the story ended: Go returns to the entrance
    public const int Answered = 30;       // a mid-boss's question answered
    public const int Decide = 40;         // a traveller's offer, or the mimic's chest: yes or no
    public const int AttackOrDefend = 40;
    public const int EndingShown = 40;
    public const int PayOrWatch = 60;     // the priest: pay gold or watch a video
    public const int EquipOrNot = 80;     // a ring from a chest
    public const int ToKing = 80;         // Go opens the king's question
    public const int Done = 100;          // the event is finished (or a crossroads is open)
}
