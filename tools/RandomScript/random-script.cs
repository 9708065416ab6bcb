// Writes a long random runner script for comparing headless traces before and after a change:
//   dotnet run tools/RandomScript/random-script.cs -- SEED LINES [--debug] [--ads] > script.txt
// The same arguments always give the same script. With --debug it also uses the debug panel's commands
// (play it with the runner's --debug); with --ads it also answers the scripted ads client.
using System.Globalization;

if (args.Length < 2 || !ulong.TryParse(args[0], CultureInfo.InvariantCulture, out ulong state)
    || !int.TryParse(args[1], CultureInfo.InvariantCulture, out int lines) || lines < 1)
{
    Console.Error.WriteLine("usage: random-script.cs SEED LINES [--debug] [--ads]");
    return 2;
}
bool debug = args.Contains("--debug");
bool ads = args.Contains("--ads");

// SplitMix64, written out so the script never depends on the framework's generator.
int Next(int bound)
{
    state += 0x9E3779B97F4A7C15UL;
    ulong z = state;
    z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
    z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
    z ^= z >> 31;
    return (int)(z % (ulong)bound);
}

var w = Console.Out;
w.WriteLine($"seed {args[0]}");
for (int i = 1; i < lines; i++)
{
    int r = Next(1000);
    string line = r switch
    {
        < 300 => "go",
        < 450 => "left",
        < 600 => "right",
        < 800 => $"frames {Next(4) switch { 0 => 1, 1 => Next(10) + 1, 2 => Next(120) + 1, _ => Next(400) + 1 }}",
        < 860 => "wait",
        < 868 => "restart",
        < 900 => $"key {(Next(3) switch { 0 => "confirm", 1 => "left", _ => "right" })}",
        // An answer only when the dialog is open; 'yes' would end the run.
        < 920 => "dialog back\ndialog no",
        _ => "",
    };
    if (line.Length == 0 && debug && r < 960)
    {
        line = $"debug {(Next(4) switch { 0 => "go", 1 => "back", 2 => "heal", _ => "shuffle" })} {Next(30) + 1}";
    }
    else if (line.Length == 0 && ads)
    {
        line = Next(2) == 0
            ? $"ad interstitial {(Next(3) switch { 0 => "loaded", 1 => "failed", _ => "closed" })}"
            : $"ad video {(Next(4) switch { 0 => "loaded", 1 => "failed", 2 => "closed", _ => "watched" })}";
    }
    else if (line.Length == 0)
    {
        line = "go";
    }
    w.WriteLine(line);
}
return 0;
