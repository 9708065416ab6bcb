/*
 * Runs the sound generator from the command line and turns its outcome into a process exit code.
 * Main passes the current folder and the console writers to Cli.Run, which reads the arguments,
 * finds the repository root and hands the work to Generator. With --check it only compares and
 * reports; otherwise it writes stale WAVs and prints a line of measurements for each sound.
 */
using System.Globalization;

namespace SoundGen;

public static class Program
{
    public static int Main(string[] args) => Cli.Run(args, Directory.GetCurrentDirectory(), Console.Out, Console.Error);
}

/// <summary>Exit codes: 0 done / up to date, 1 some WAV is stale (--check), 2 bad input (a broken file or argument).</summary>
public static class Cli
{
    public const int Ok = 0, Stale = 1, BadInput = 2;

    public static int Run(string[] args, string startDir, TextWriter stdout, TextWriter stderr)
    {
        bool check = false;
        foreach (string a in args)
        {
            if (a == "--check") check = true;
            else
            {
                stderr.WriteLine($"unknown argument \"{a}\"; usage: SoundGen [--check]");
                return BadInput;
            }
        }

        string root;
        try
        {
            root = Generator.FindRepoRoot(startDir);
        }
        catch (DirectoryNotFoundException e)
        {
            stderr.WriteLine(e.Message);
            return BadInput;
        }

        try
        {
            if (check)
            {
                var stale = Generator.FindStale(root);
                foreach (string name in stale)
                    stdout.WriteLine($"stale: assets/Sounds/{name}.wav (run: dotnet run --project tools/SoundGen)");
                if (stale.Count == 0) stdout.WriteLine("all sounds up to date");
                return stale.Count == 0 ? Ok : Stale;
            }

            // The folder must exist before WriteAll runs, because File.WriteAllBytes creates files
            // but not folders.
            Directory.CreateDirectory(Generator.SoundsDir(root));
            foreach (var (sound, wav, written) in Generator.WriteAll(root))
            {
                var (peak, rms) = Synth.Measure(System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(wav.AsSpan(Wav.HeaderBytes)));
                // Samples take two bytes each, so 88200 bytes after the header give 1.000 s at
                // 44100 Hz.
                double seconds = (wav.Length - Wav.HeaderBytes) / 2.0 / Synth.SampleRate;
                // Invariant culture keeps the decimal separator a point whatever the machine's
                // locale.
                stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{(written ? "wrote    " : "unchanged")} {sound.Name,-12} {seconds,7:0.000} s  peak {peak,6:0.0} dBFS  rms {rms,6:0.0} dBFS"));
            }
            return Ok;
        }
        catch (SoundDefException e)
        {
            stderr.WriteLine(e.Message);
            return BadInput;
        }
    }
}
