using System.Numerics;
using Raylib_cs;
using Wakaremichi.Desktop.Overlay;
using Wakaremichi.Engine;

namespace Wakaremichi.Desktop;

/// <summary>
/// The save notice: a small panel at the foot of the canvas while saving fails (why, and where),
/// and for a few seconds once it works again. It reads only the store's SaveStatus, so a general
/// notice system can take it over as one of its kinds.
/// </summary>
public sealed partial class DesktopHost
{
    private const double RecoveredSeconds = 5;

    /// <summary>How long a window that only says why the game cannot start stays open by itself.</summary>
    public const double MessageSeconds = 20;

    private int noticeChanges;
    private DateTime noticeSince;

    /// <summary>How saving goes; the window shows a notice when it does not.</summary>
    public SaveStatus? SaveStatus { get; set; }

    private void DrawSaveNotice(CanvasView view)
    {
        if (SaveStatus is not { NoticeText: { } text } status)
        {
            overlay.ToastFloor = HostOverlay.DefaultToastFloor;
            return;
        }
        if (status.Changes != noticeChanges)
        {
            noticeChanges = status.Changes;
            noticeSince = DateTime.UtcNow;
            log.Log(status.State == SaveState.Failing ? $"window: save notice shown: {status.Detail} ({status.Where})" : "window: saving works again");
        }
        if (status.State == SaveState.Recovered && (DateTime.UtcNow - noticeSince).TotalSeconds > RecoveredSeconds)
        {
            overlay.ToastFloor = HostOverlay.DefaultToastFloor;
            return;
        }
        bool failing = status.State == SaveState.Failing;
        float height = failing ? 78 : 40;
        // The notices that fade stand above this one, not over it.
        overlay.ToastFloor = (-CanvasView.Height / 2) + 4 + height + 8;
        var label = new Label
        {
            Text = text,
            FontSize = 15,
            Wrap = true,
            Align = TextAlign.Left,
            Color = failing ? Rgba.FromHex(0xffd08a) : Rgba.FromHex(0xb8f0b0),
        };
        DrawPanel(view, label, height, failing ? new Color(70, 24, 18, 235) : new Color(18, 52, 26, 235));
    }

    /// <summary>A bordered panel along the bottom edge of the canvas, below the game's own panels, holding one label.</summary>
    private void DrawPanel(CanvasView view, Label label, float height, Color fill)
    {
        const float Width = 510;
        var canvas = view.Canvas;
        float s = view.Scale;
        var rect = new Rectangle(canvas.X + ((CanvasView.Width - Width) / 2 * s), canvas.Y + ((CanvasView.Height - height - 4) * s), Width * s, height * s);
        Raylib.DrawRectangleRec(rect, fill);
        Raylib.DrawRectangleLinesEx(rect, MathF.Max(1, 2 * s), Colors.From(label.Color));
        var center = new Vector2(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2));
        var box = new Vector2(rect.Width - (20 * s), rect.Height - (8 * s));
        renderer.Text.Draw(label, center, box, Vector2.One, s);
    }

    /// <summary>
    /// A window with one message and nothing else, for a start that cannot go on (another copy
    /// already has the save, broken data); it stays until closed, a key or a click, the frame
    /// limit, or <see cref="MessageSeconds"/>: a script or a tool that started the game without
    /// anybody at the screen still gets its exit code. With a screenshot folder its third frame is
    /// saved there as <paramref name="screenshotName"/>.
    /// </summary>
    public void ShowMessage(string text, string screenshotName)
    {
        var label = new Label { Text = text, FontSize = 26, Wrap = true, Color = Rgba.FromHex(0xffe6b0) };
        long frames = 0;
        var until = DateTime.UtcNow.AddSeconds(MessageSeconds);
        while (!Raylib.WindowShouldClose() && DateTime.UtcNow < until)
        {
            Raylib.BeginDrawing();
            DrawMessage(label, CanvasView.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
            Raylib.EndDrawing();
            frames++;
            if (options.ScreenshotDir is { } dir && frames == 3)
            {
                SaveDrawn(Path.Combine(dir, screenshotName), view => DrawMessage(label, view));
            }
            if ((options.ExitAfterFrames is long limit && frames >= limit) || Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left))
            {
                break;
            }
        }
    }

    private void DrawMessage(Label label, CanvasView view)
    {
        renderer.Text.Glyphs.BeginFrame();
        Raylib.ClearBackground(Colors.Bars);
        var canvas = view.Canvas;
        Raylib.DrawRectangleRec(new Rectangle(canvas.X, canvas.Y, canvas.Width, canvas.Height), Colors.Canvas);
        float s = view.Scale;
        var center = new Vector2(canvas.X + (canvas.Width / 2), canvas.Y + (canvas.Height / 2));
        renderer.Text.Draw(label, center, new Vector2(480 * s, 400 * s), Vector2.One, s);
    }
}
