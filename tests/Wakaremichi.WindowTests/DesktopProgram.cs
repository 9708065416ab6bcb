using System.Diagnostics;
using System.Text;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;

namespace Wakaremichi.WindowTests;

/// <summary>The built desktop program (copied beside the tests by the project reference), started as a player would.</summary>
internal sealed class DesktopProgram : IDisposable
{
    private readonly StringBuilder stdout = new();
    private readonly StringBuilder stderr = new();

    private DesktopProgram(Process process) => Process = process;

    public Process Process { get; }

    public string Stdout
    {
        get
        {
            lock (stdout)
            {
                return stdout.ToString();
            }
        }
    }

    public string Stderr
    {
        get
        {
            lock (stderr)
            {
                return stderr.ToString();
            }
        }
    }

    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Wakaremichi.Desktop.dll");

    public static DesktopProgram Start(params string[] args) => Start(new Dictionary<string, string>(), args);

    public static DesktopProgram Start(Dictionary<string, string> environment, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetTempPath(),
        };
        foreach (var (name, value) in environment)
        {
            psi.Environment[name] = value;
        }
        psi.ArgumentList.Add(Dll);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        var p = Process.Start(psi) ?? throw new InvalidOperationException("dotnet did not start");
        var run = new DesktopProgram(p);
        p.OutputDataReceived += (_, e) => run.Append(run.stdout, e.Data);
        p.ErrorDataReceived += (_, e) => run.Append(run.stderr, e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return run;
    }

    /// <summary>Runs to the end; the exit code, or an exception with everything it printed after the timeout.</summary>
    public static (int Code, string Out, string Err) Run(TimeSpan timeout, params string[] args)
    {
        using var run = Start(args);
        int code = run.WaitForExit(timeout);
        return (code, run.Stdout, run.Stderr);
    }

    public int WaitForExit(TimeSpan timeout)
    {
        if (!Process.WaitForExit(timeout))
        {
            Process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not end within {timeout.TotalSeconds} s\nstdout:\n{Stdout}\nstderr:\n{Tail(Stderr)}");
        }
        Process.WaitForExit();
        return Process.ExitCode;
    }

    private void Append(StringBuilder sb, string? line)
    {
        if (line is null)
        {
            return;
        }
        lock (sb)
        {
            sb.AppendLine(line);
        }
    }

    /// <summary>Without a sound card the sound library fills stderr with complaints; keep the end.</summary>
    public static string Tail(string text) => text.Length > 3000 ? text[^3000..] : text;

    public void Dispose()
    {
        if (!Process.HasExited)
        {
            Process.Kill(entireProcessTree: true);
            Process.WaitForExit();
        }
        Process.Dispose();
    }
}

/// <summary>Command-line tools the window tests lean on: xdotool for input, tesseract to read the screen back.</summary>
internal static class Tools
{
    public static bool Has(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => File.Exists(Path.Combine(dir, program)));

    public static string Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(30_000))
        {
            p.Kill();
            throw new TimeoutException($"{program} did not finish");
        }
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed ({p.ExitCode}): {err.Result}");
        }
        return output;
    }

    /// <summary>
    /// The Japanese text tesseract reads in a picture, spaces removed (it puts them between
    /// kana). Two page layouts are read and joined: one finds blocks of text, the other scattered words.
    /// </summary>
    public static string Read(string png) =>
        string.Concat(new[] { "6", "11" }.Select(psm => Run("tesseract", png, "-", "-l", "jpn", "--psm", psm)))
            .Replace(" ", "", StringComparison.Ordinal);

    /// <summary>How much of the picture is not its most common colour, and how many colours it has.</summary>
    public static (double Drawn, int Colours) Coverage(string png)
    {
        using var image = Image.Load<Rgba32>(png);
        var counts = new Dictionary<Rgba32, int>();
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                var c = image[x, y];
                counts[c] = counts.GetValueOrDefault(c) + 1;
            }
        }
        int total = image.Width * image.Height;
        return (1 - (counts.Values.Max() / (double)total), counts.Count);
    }
}

/// <summary>A window test that also needs some programs installed (./test.sh installs them).</summary>
public sealed class WindowToolsFactAttribute : FactAttribute
{
    private readonly string[] programs;

    public WindowToolsFactAttribute(params string[] programs) => this.programs = programs;

    public override string? Skip
    {
        get
        {
            if (base.Skip is { } s)
            {
                return s;
            }
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
            {
                return "needs a display: DISPLAY is not set (./test.sh starts Xvfb)";
            }
            var missing = programs.Where(p => !Tools.Has(p)).ToList();
            return missing.Count > 0 ? $"needs {string.Join(", ", missing)} (./test.sh installs them)" : null;
        }
        set => base.Skip = value;
    }
}
