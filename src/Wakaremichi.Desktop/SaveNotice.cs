using Wakaremichi.Desktop.Overlay;
using Wakaremichi.Engine;

namespace Wakaremichi.Desktop;

/// <summary>
/// The save notice: a small panel while saving fails (why, and where), and for a few seconds once
/// it works again. It reads only the store's SaveStatus; the overlay gives it its place, at the foot
/// of the canvas unless a control of the screen stands there, and keeps the other notices off it.
/// </summary>
public sealed class SaveNotice
{
    private const double RecoveredSeconds = 5;

    private readonly HostOverlay overlay;
    private readonly IDebugLog log;
    private int changes;
    private DateTime since;

    public SaveNotice(HostOverlay overlay, IDebugLog log)
    {
        this.overlay = overlay;
        this.log = log;
    }

    public SaveStatus? Status { get; set; }

    /// <summary>What to draw now: the label, the panel's height and whether saving fails; null for nothing.</summary>
    public (Label Label, float Height, bool Failing)? Shown { get; private set; }

    /// <summary>Once a frame, before the overlay's: the notice as it stands, and the room it asks of the overlay.</summary>
    public void Update(DateTime now)
    {
        Shown = null;
        if (Status is not { NoticeText: { } text } status)
        {
            Room(0);
            return;
        }
        if (status.Changes != changes)
        {
            changes = status.Changes;
            since = now;
            log.Log(status.State == SaveState.Failing ? $"window: save notice shown: {status.Detail} ({status.Where})" : "window: saving works again");
        }
        if (status.State == SaveState.Recovered && (now - since).TotalSeconds > RecoveredSeconds)
        {
            Room(0);
            return;
        }
        bool failing = status.State == SaveState.Failing;
        float height = failing ? 78 : 40;
        Room(height);
        var label = new Label
        {
            Text = text,
            FontSize = 15,
            Wrap = true,
            Align = TextAlign.Left,
            Color = failing ? Rgba.FromHex(0xffd08a) : Rgba.FromHex(0xb8f0b0),
        };
        Shown = (label, height, failing);
    }

    private void Room(float height) => overlay.SaveNoticeHeight = height;
}
