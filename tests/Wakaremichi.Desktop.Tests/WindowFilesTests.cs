using Wakaremichi.Desktop.Platform;
using Wakaremichi.Engine;
using Wakaremichi.Screens;

namespace Wakaremichi.Desktop.Tests;

/// <summary>
/// The window's own files written through the launch's writer thread, as in the window: what failed
/// is still told on the screen, once the writer has been to the file; a picture is written off the
/// main thread; closing waits for what is left.
/// </summary>
public sealed class WindowFilesTests
{
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(20);

    private static HostRig AtTitle()
    {
        var rig = new HostRig(writers: true);
        rig.Run(0.3);
        rig.Key(Key.Enter);
        rig.RunUntil(() => rig.World.CurrentScreen == ScreenNames.Title, "the title");
        rig.Run(0.3);
        return rig;
    }

    /// <summary>A folder where the settings file should be: no write can succeed.</summary>
    private static void BlockSettings(HostRig rig)
    {
        string path = rig.Launch.Paths.UserSettingsPath;
        File.Delete(path);
        Directory.CreateDirectory(path);
    }

    /// <summary>Frames until the writer has told all it did (the notices come at the frame after).</summary>
    private static void UntilWritten(HostRig rig)
    {
        Assert.True(SpinWait.SpinUntil(() => rig.Launch.Files!.Pending == 0, Long), "the writer never finished");
        rig.Run(2 / 60.0);
    }

    [Theory]
    [InlineData("softFlashesButton", "設定を保存できませんでした：")]
    [InlineData("muteButton", "設定を保存できませんでした（記録を参照）")]
    public void A_settings_write_that_fails_beside_the_main_thread_is_told_as_one_made_at_once(string button, string notice)
    {
        using var rig = AtTitle();
        BlockSettings(rig);
        rig.Key(Key.F2);
        rig.Click(rig.Find(rig.Host.Overlay.Layer, button), 0);
        UntilWritten(rig);

        // Through the writer the choice knows nothing when it returns; the notice comes when the writer tells.
        Assert.Null(rig.Launch.Choices.LastProblem);
        string shown = Assert.Single(rig.Host.Overlay.ToastTexts, t => t.StartsWith("設定を保存できませんでした", StringComparison.Ordinal));
        Assert.StartsWith(notice, shown, StringComparison.Ordinal);
        if (button == "softFlashesButton")
        {
            Assert.Contains(rig.Launch.Paths.UserSettingsPath, shown, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_titles_difficulty_that_cannot_be_written_says_nothing_on_the_screen_as_before()
    {
        using var rig = AtTitle();
        BlockSettings(rig);
        rig.Click(rig.Find(rig.World, "hardButton"), 0);
        UntilWritten(rig);
        Assert.Equal(Record.Difficulty.Hard, rig.Launch.Choices.Difficulty);
        Assert.DoesNotContain(rig.Host.Overlay.ToastTexts, t => t.StartsWith("設定を保存できませんでした", StringComparison.Ordinal));
        Assert.Contains(rig.Log.Lines.Concat(File.ReadAllLines(rig.Launch.Log.FilePath)), l => l.StartsWith("settings: ", StringComparison.Ordinal) && l.Contains("cannot be", StringComparison.Ordinal));
    }

    [Fact]
    public void F12s_picture_is_written_off_the_main_thread_told_once_written_and_numbered_apart_from_one_still_being_written()
    {
        using var rig = AtTitle();
        rig.Key(Key.F12);
        rig.Key(Key.F12);
        UntilWritten(rig);
        Assert.Equal([Path.Combine(rig.StateDir, "screenshot-1.png"), Path.Combine(rig.StateDir, "screenshot-2.png")], rig.Screen.Pictures);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, rig.Screen.PictureThreads);
        Assert.Contains(rig.Host.Overlay.ToastTexts, t => t == "画面を保存しました：screenshot-2.png\r\n" + rig.StateDir);
    }

    [Fact]
    public void Window_json_written_at_the_close_is_on_the_disk_once_the_launch_has_closed()
    {
        var rig = AtTitle();
        string state = rig.StateDir;
        string path = Path.Combine(state, WindowState.FileName);
        rig.Screen.SetSize(405, 720);
        rig.Run(0.1);
        rig.Host.Window.SaveState();
        rig.Host.Dispose();
        rig.Launch.Dispose();
        Assert.Equal(new WindowState(405, 720, false), WindowState.Load(state, new MemoryLog()));
        Assert.True(File.Exists(path));
        rig.Dispose();
    }
}
