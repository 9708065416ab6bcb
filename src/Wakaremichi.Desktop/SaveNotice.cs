using Wakaremichi.Desktop.Overlay;
using Wakaremichi.Engine;

namespace Wakaremichi.Desktop;

/// <summary>
/// The save notice: a small panel at the foot of the canvas while saving fails (why, and where),
/// and for a few seconds once it works again. It reads only the store's SaveStatus, so a general
/// notice system can take it over as one of its kinds.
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

    /// <summary>Once a frame: the notice as it stands, and the floor the fading notices stand on.</summary>
    public void Update(DateTime now)
    {
        Shown = null;
        if (Status is not { NoticeText: { } text } status)
        {
            Floor(HostOverlay.DefaultToastFloor);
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
            Floor(HostOverlay.DefaultToastFloor);
            return;
        }
        bool failing = status.State == SaveState.Failing;
        float height = failing ? 78 : 40;
        // The notices that fade stand above this one, not over it.
        Floor((-CanvasView.Height / 2) + 4 + height + 8);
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

    private void Floor(float floor) => overlay.ToastFloor = floor;
}
