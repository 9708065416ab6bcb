namespace Balance;

/// <summary>
/// A kind of player: how well and how fast he answers a battle exchange, how long he reads before
/// he taps on, and the thresholds of his walking, healing and shopping. Frames are 1/60 s; shares are of 1.
/// </summary>
public sealed record Model(
    string Name,
    double Accuracy,        // picks the right answer to a battle exchange
    int AnswerLo,           // frames from the choice buttons showing to his answer
    int AnswerHi,
    double TimeoutRate,     // exchanges he lets run out
    double ConfusedSlip,    // while the buttons stand swapped, taps the other one by mistake
    int BattleGoLo,         // frames before tapping Go between exchanges
    int BattleGoHi,
    int ReadLo,             // frames before tapping Go or answering a question elsewhere
    int ReadHi,
    int WalkLo,             // frames before picking a passage
    int WalkHi,
    double HealBelow,       // pays a priest when hit points are below this share
    double CarefulBelow,    // below this share he walks towards help and away from fights
    double MimicAbove,      // opens a chest behind a left "なにもない" only above this share
    bool AtRandom = false)  // taps one of the shown buttons at random after a random delay
{
    public static readonly Model Random = new("random", 0.5, 1, 170, 0, 0, 1, 120, 1, 120, 1, 170, 0, 0, 0, AtRandom: true);
    public static readonly Model Learner = new("learner", 0.80, 60, 100, 0.03, 0.15, 12, 24, 30, 60, 40, 80, 0.50, 0.40, 0.70);
    public static readonly Model Typical = new("typical", 0.90, 40, 70, 0.01, 0.10, 8, 16, 20, 45, 30, 60, 0.55, 0.45, 0.60);
    public static readonly Model Practised = new("practised", 0.97, 25, 45, 0.0, 0.05, 6, 12, 15, 35, 20, 45, 0.60, 0.50, 0.55);

    public static readonly Model[] All = [Random, Learner, Typical, Practised];

    public static Model? Named(string name) => All.FirstOrDefault(m => m.Name == name);
}
