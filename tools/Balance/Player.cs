namespace Balance;

/// <summary>How the simulated player answers and chooses. Numbers are shares of 1.</summary>
internal sealed record Profile(
    string Name,
    double Accuracy,          // right answer to a move whose phrase he has learnt
    double AccuracyTrap,      // right answer to move 19, which says nothing
    double AccuracyConfused,  // while the buttons may have swapped places
    double FastLo, double FastHi, // share of the gauge left when he answers
    double TimeoutRate,       // exchanges he lets run out
    double HurtBelow,         // below this share of max HP he stops looking for fights
    double Eagerness,         // extra weight on the two monster hints while healthy
    double MimicOpenRate,     // chests behind "なにもない" that he opens anyway
    bool PreparesForBosses)   // heals up in the last steps before a boss depth
{
    public static readonly Profile Normal = new("normal", 0.85, 0.70, 0.65, 0.6, 0.8, 0.02, 0.45, 0.0, 0.5, false);
    public static readonly Profile Eager = Normal with { Name = "eager", Eagerness = 2.0, HurtBelow = 0.4 };
    public static readonly Profile Careful = Normal with { Name = "careful", HurtBelow = 0.6, MimicOpenRate = 0.0, PreparesForBosses = true };
    public static readonly Profile Clumsy = Normal with { Name = "clumsy", Accuracy = 0.75, AccuracyTrap = 0.5, AccuracyConfused = 0.55, FastLo = 0.45, FastHi = 0.7, TimeoutRate = 0.05 };

    public static readonly Profile[] All = [Normal, Eager, Careful, Clumsy];
}
