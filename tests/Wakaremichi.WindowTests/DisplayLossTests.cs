using System.Diagnostics;
using Wakaremichi.Hosting;

namespace Wakaremichi.WindowTests;

/// <summary>
/// The display goes away at some moment of the start (before the check, between the check and
/// the window, while it plays): the game always ends with "cannot run here" and a line naming
/// the display, never with a crash. tools/display-loss.sh runs the same a hundred times.
/// </summary>
[Collection(WindowProgramCollection.Name)]
public sealed class DisplayLossTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("wk-xloss-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData(0)]
    [InlineData(100)]
    [InlineData(130)]
    [InlineData(160)]
    [InlineData(250)]
    [InlineData(600)]
    public void A_display_killed_during_the_start_ends_the_game_with_3_and_a_message(int afterMs)
    {
        if (!OperatingSystem.IsLinux() || !OnPath("Xvfb"))
        {
            return;
        }
        int n = FreeDisplay();
        using var xvfb = Process.Start(new ProcessStartInfo("Xvfb", [$":{n}", "-screen", "0", "800x1000x24", "-nolisten", "tcp"])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        try
        {
            Assert.True(SpinWait.SpinUntil(() => File.Exists($"/tmp/.X11-unix/X{n}"), 5000), "Xvfb did not start");
            using var game = DesktopProgram.Start(new Dictionary<string, string> { ["DISPLAY"] = $":{n}" },
                "--data-dir", Path.Combine(dir, "data"), "--exit-after-frames", "1200");
            Thread.Sleep(afterMs);
            xvfb.Kill();
            xvfb.WaitForExit();

            int code = game.WaitForExit(TimeSpan.FromSeconds(60));

            Assert.True(code == ExitCodes.CannotRunHere, $"exit {code} after {afterMs} ms:\n{DesktopProgram.Tail(game.Stderr)}");
            Assert.Contains($"display :{n}", game.Stderr, StringComparison.Ordinal);
            Assert.DoesNotContain("   at ", game.Stderr, StringComparison.Ordinal);
        }
        finally
        {
            if (!xvfb.HasExited)
            {
                xvfb.Kill();
                xvfb.WaitForExit();
            }
            // A killed server leaves its lock and socket behind.
            File.Delete($"/tmp/.X{n}-lock");
            File.Delete($"/tmp/.X11-unix/X{n}");
        }
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, program)));

    private static int FreeDisplay()
    {
        for (int n = 300 + Random.Shared.Next(200); ; n++)
        {
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"))
            {
                return n;
            }
        }
    }
}
