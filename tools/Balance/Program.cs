using System.CommandLine;
using System.Globalization;
using Balance;

// Walks simulated heroes down the dungeon with the catalogues in assets/data and prints how they fare.
var runsOption = new Option<int>("--runs") { Description = "heroes to walk per player profile", DefaultValueFactory = _ => 2000 };
var seedOption = new Option<int>("--seed") { Description = "seed of the random draws", DefaultValueFactory = _ => 1 };
var dataOption = new Option<string?>("--data") { Description = "folder holding items.json and enemies.json (default: assets/data above the working directory)" };
var profileOption = new Option<string>("--player") { Description = "normal, eager, careful, clumsy or all", DefaultValueFactory = _ => "normal" };
var enemiesOption = new Option<bool>("--enemies") { Description = "also print a line per enemy" };
var traceOption = new Option<int>("--trace") { Description = "print the last steps before the first N deaths" };
var checkOption = new Option<bool>("--check") { Description = "only validate the catalogues" };

var root = new RootCommand("Balance walk for the item and enemy catalogues")
{
    runsOption, seedOption, dataOption, profileOption, enemiesOption, checkOption, traceOption,
};
root.SetAction(parse =>
{
    var dataDir = parse.GetValue(dataOption) ?? Catalogue.FindDataDir();
    Catalogue cat;
    try
    {
        cat = Catalogue.Load(dataDir);
    }
    catch (InvalidDataException e)
    {
        Console.Error.WriteLine(e.Message);
        return 2;
    }
    var errors = Validation.Check(cat);
    foreach (var error in errors) Console.Error.WriteLine(error);
    if (errors.Count > 0)
    {
        Console.Error.WriteLine($"catalogue: {errors.Count} problems");
        return 1;
    }
    Console.WriteLine($"catalogue: OK ({cat.Items.Count} items, {cat.Enemies.Count} enemies) in {dataDir}");
    if (parse.GetValue(checkOption)) return 0;

    var which = parse.GetValue(profileOption)!;
    var profiles = which == "all" ? Profile.All : Profile.All.Where(p => p.Name == which).ToArray();
    if (profiles.Length == 0)
    {
        Console.Error.WriteLine($"unknown player {which}");
        return 2;
    }
    foreach (var profile in profiles)
    {
        var results = new Results { TracesLeft = parse.GetValue(traceOption) };
        var rng = new Random(parse.GetValue(seedOption));
        for (var i = 0; i < parse.GetValue(runsOption); i++)
            new Walk(cat, profile, rng, results).Run();
        Report.Print(results, profile, cat, parse.GetValue(enemiesOption));
    }
    return 0;
});
return root.Parse(args).Invoke();

internal static class Report
{
    static string F(double v, string format = "0") => v.ToString(format, CultureInfo.InvariantCulture);

    public static void Print(Results r, Profile p, Catalogue cat, bool perEnemy)
    {
        Console.WriteLine();
        Console.WriteLine($"player {p.Name}: {r.Runs} heroes, {F(100.0 * r.Cleared / r.Runs, "0.0")}% beat the dragon");
        Console.WriteLine("  depth  alive%  lvl  maxHP  hp%  wpn  arm  ice%   gold  bat%  won%  exch  dmg%  g/bat  buyIn  heal/run  potion%  died%");
        for (var i = 0; i < r.Bands.Length; i++)
        {
            var b = r.Bands[i];
            var alive = Math.Max(1, b.Alive);
            var goldPerBattle = (double)b.BattleGold / Math.Max(1, b.Won);
            var nextPrice = b.NextWeaponPrice / alive;
            Console.WriteLine(string.Join("  ",
                $"{i * 100 + 1,4}-{i * 100 + 100,-4}",
                $"{F(100.0 * b.Alive / r.Runs),5}",
                $"{F(b.Level / alive, "0.0"),4}",
                $"{F(b.HpMax / alive),5}",
                $"{F(100 * b.HpShare / alive),3}",
                $"{F(b.Weapon / alive, "0.0"),4}",
                $"{F(b.Armour / alive, "0.0"),4}",
                $"{F(100 * b.IceRing / alive),4}",
                $"{F(b.Gold / alive),5}",
                $"{F(100.0 * b.Battles / Math.Max(1, b.Steps)),4}",
                $"{F(100.0 * b.Won / Math.Max(1, b.Battles), "0.0"),5}",
                $"{F((double)b.Exchanges / Math.Max(1, b.Battles), "0.0"),4}",
                $"{F(100 * b.DamageShare / Math.Max(1, b.Battles), "0.0"),4}",
                $"{F(goldPerBattle),5}",
                $"{F(nextPrice / Math.Max(1, goldPerBattle), "0.0"),5}",
                $"{F((double)b.PriestHeals / Math.Max(1, b.Entered), "0.0"),8}",
                $"{F(100.0 * b.PotionsUsed / Math.Max(1, b.Entered), "0.0"),7}",
                $"{F(100.0 * b.Died / Math.Max(1, b.Entered), "0.0"),5}"));
        }

        Console.WriteLine("  boss            met   won%  exch  dmg%  hp% on arrival  hero lvl/wpn/arm");
        foreach (var depth in Encounters.BossDepths)
        {
            var name = Encounters.Boss(depth)!;
            if (!r.Enemies.TryGetValue(name, out var t)) continue;
            Console.WriteLine($"  {Pad(name, 14)}  {t.Met,5}  {F(100.0 * t.Won / t.Met, "0.0"),5}  {F((double)t.Exchanges / t.Met, "0.0"),4}  {F(100 * t.DamageShare / t.Met),4}  {F(100 * r.BossArrivalHp[name] / t.Met),13}  {F((double)t.HeroLevel / t.Met, "0.0")}/{F(t.WeaponRank / t.Met, "0.0")}/{F(t.ArmourRank / t.Met, "0.0")}");
        }

        var deaths = r.DeathCauses.OrderByDescending(kv => kv.Value).Take(12).Select(kv => $"{kv.Key} {kv.Value}");
        Console.WriteLine($"  deaths: {string.Join(", ", deaths)}");
        if (!perEnemy) return;
        Console.WriteLine("  enemy           depth      met   won%  exch  strikes  dmg%  hero lvl/wpn/arm   hp atk def exp gold");
        foreach (var e in cat.Enemies.OrderBy(e => Encounters.Band(e.EnemyName).From).ThenBy(e => e.KindOfEnemy))
        {
            if (!r.Enemies.TryGetValue(e.EnemyName, out var t)) continue;
            var (from, to) = Encounters.Band(e.EnemyName);
            Console.WriteLine($"  {Pad(e.EnemyName, 14)}  {from,4}-{to,-4}  {t.Met,6}  {F(100.0 * t.Won / t.Met, "0.0"),5}  {F((double)t.Exchanges / t.Met, "0.0"),4}  {F((double)t.Strikes / t.Met, "0.0"),7}  {F(100 * t.DamageShare / t.Met, "0.0"),4}  {F((double)t.HeroLevel / t.Met, "0.0"),5}/{F(t.WeaponRank / t.Met, "0.0")}/{F(t.ArmourRank / t.Met, "0.0"),-4}  {e.Hp,4} {e.Attack,3} {e.Defense,3} {e.Exp,3} {e.DropGold,4}");
        }
    }

    // Japanese names take two columns each on a terminal.
    static string Pad(string s, int width)
    {
        var cols = s.Sum(ch => ch > 0x2E80 ? 2 : 1);
        return s + new string(' ', Math.Max(0, width - cols));
    }
}
