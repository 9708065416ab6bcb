using System.Globalization;
using Wakaremichi.Desktop.Overlay;
using Wakaremichi.Desktop.Platform;
using Wakaremichi.Engine;

namespace Wakaremichi.Desktop;

/// <summary>
/// The game's folders as the help lists them, and the pictures of the window: F12's, beside the log,
/// and a script's (<c>screenshot NAME</c>, into --screenshot-dir). F12 keeps the pixels of the frame as it
/// is presented (nothing is drawn twice), a script's picture is drawn off screen; either way the PNG is
/// written by the window's file writer, and F12's notice comes once it is written.
/// </summary>
public sealed class Screenshots
{
    private readonly HostOptions options;
    private readonly IFramePresenter screen;
    private readonly WindowFiles files;
    private readonly IDebugLog log;
    private readonly Action<string, float> notify;
    private readonly Action invalidate;
    private bool wanted;
    private int lastNumber;

    public Screenshots(HostOptions options, IFramePresenter screen, WindowFiles files, IDebugLog log, Action<string, float> notify, Action invalidate)
    {
        this.options = options;
        this.screen = screen;
        this.files = files;
        this.log = log;
        this.notify = notify;
        this.invalidate = invalidate;
    }

    /// <summary>
    /// Where the game keeps its files, as the help lists them. F12's pictures go to the state
    /// folder beside the log on every system (on Windows that is Local AppData, not the save's Roaming).
    /// </summary>
    public HelpFolders Folders => new(
        options.SaveDir,
        options.UserSettingsPath is { } s ? Path.GetDirectoryName(s) ?? s : options.SaveDir,
        options.StateDir,
        Folder);

    /// <summary>The folder of F12's pictures.</summary>
    public string Folder => options.StateDir;

    /// <summary>F12: the next frame is drawn, and its picture saved.</summary>
    public void Want()
    {
        wanted = true;
        invalidate();
    }

    /// <summary>Whether the frame about to be presented is to be kept (<see cref="Shown"/>).</summary>
    public bool Wanted => wanted;

    /// <summary>F12's picture: the pixels of the frame just presented, written beside the log.</summary>
    public void Shown(IPicture? picture)
    {
        wanted = false;
        string path = NextF12Path();
        Save(path, picture, ok => notify(ok
            ? "画面を保存しました：" + Path.GetFileName(path) + "\r\n" + Path.GetDirectoryName(path)
            : "画面を保存できませんでした：" + Path.GetDirectoryName(path), 0));
    }

    /// <summary>A script's screenshot, into --screenshot-dir.</summary>
    public void Take(string name, Action<CanvasView> draw)
    {
        if (options.ScreenshotDir is { } dir)
        {
            // Taken between steps, not at a frame: drawn again off screen.
            Save(Path.Combine(dir, name + ".png"), screen.TakePicture(draw), _ => { });
        }
        else
        {
            log.Log($"screenshot: '{name}' skipped (no --screenshot-dir)");
        }
    }

    private void Save(string path, IPicture? picture, Action<bool> done)
    {
        if (picture is null)
        {
            log.Log($"screenshot: could not write {path}");
            done(false);
            return;
        }
        files.Write("screenshot " + Path.GetFileName(path), () =>
        {
            using (picture)
            {
                if (!FrameDrawer.MakeFolderFor(path, log))
                {
                    return "no folder";
                }
                bool ok = picture.Save(path);
                log.Log(ok ? $"screenshot: {path}" : $"screenshot: could not write {path}");
                return ok ? null : "not written";
            }
        }, problem => done(problem is null));
    }

    // The numbers handed out already count as taken: a picture still being written has no file yet.
    private string NextF12Path()
    {
        for (int n = lastNumber + 1; ; n++)
        {
            string p = Path.Combine(Folder, string.Create(CultureInfo.InvariantCulture, $"screenshot-{n}.png"));
            if (!File.Exists(p))
            {
                lastNumber = n;
                return p;
            }
        }
    }
}
