using System.Globalization;
using CrashTest;

// dotnet run --project tools/CrashTest -- crash [KILLS] [SEED] [WORKERS] [--direct]
// dotnet run --project tools/CrashTest -- fuzz [CASES] [SEED]
// dotnet run --project tools/CrashTest -- history [KILLS] [SEED]
// (play is the harness's own child: the runner with the journal and a crash point under its store)
string mode = args.Length > 0 ? args[0] : "";
int Arg(int i, int fallback) => args.Length > i && !args[i].StartsWith("--", StringComparison.Ordinal) ? int.Parse(args[i], CultureInfo.InvariantCulture) : fallback;
switch (mode)
{
    case "play":
        return CrashHarness.Play(args[1..]);
    case "play-history":
        return HistoryCrash.Play(args[1..]);
    case "crash":
    {
        var f = CrashHarness.Run(Arg(1, 200), Arg(2, 1), Arg(3, 4), Console.Out, background: !args.Contains("--direct"));
        Console.WriteLine(f);
        f.Failures.ForEach(Console.WriteLine);
        return f.Clean ? 0 : 1;
    }
    case "fuzz":
    {
        var f = SaveFuzzer.Run(Arg(1, 1200), Arg(2, 1), Console.Out);
        Console.WriteLine(f);
        f.Failures.ForEach(Console.WriteLine);
        // A hung load may still hold a thread; the figures are out.
        Environment.Exit(f.Clean ? 0 : 1);
        return 0;
    }
    case "history":
    {
        var f = HistoryCrash.Run(Arg(1, 60), Arg(2, 1), Console.Out);
        Console.WriteLine(f);
        f.Failures.ForEach(Console.WriteLine);
        return f.Clean ? 0 : 1;
    }
    default:
        Console.Error.WriteLine("usage: CrashTest crash [KILLS] [SEED] [WORKERS] [--direct] | fuzz [CASES] [SEED] | history [KILLS] [SEED]");
        return 2;
}
