namespace Wakaremichi.Record;

/// <summary>
/// The run's fields that are stored with the record, and the names of their keys in the store. The
/// record writes them in its one save (<see cref="Database.Save(RunKeys?)"/>); the game screen reads
/// them back when it starts; the trace shows them.
/// </summary>
public readonly record struct RunKeys(int Hp, int Kind, int LeftBranch, int RightBranch, int StolenGold)
{
    public const string KEY_HP = "key_hp";
    public const string KEY_BRANCH = "key_branch";     // the turn state's kind
    public const string KEY_BRANCH2 = "key_branch2";   // its step: read on loading, never written
    public const string KEY_LBRANCH = "key_leftbranch";
    public const string KEY_RBRANCH = "key_rightbranch";
    public const string KEY_STOLENGOLD = "key_stolengold";

    /// <summary>Every key of the run, in the order the trace shows them.</summary>
    public static readonly IReadOnlyList<string> All = [KEY_HP, KEY_BRANCH, KEY_BRANCH2, KEY_LBRANCH, KEY_RBRANCH, KEY_STOLENGOLD];
}
