using Wakaremichi.Engine;
using Wakaremichi.Expedition;
using Wakaremichi.Record;

namespace Wakaremichi.Screens;

/// <summary>
/// The small コピー button on the run summary: shown while the summary is, it puts the run's one
/// line (<see cref="RunBook.ShareLine"/>) on the clipboard. It only reads the game: no draw from
/// the dice, no sound, nothing saved.
/// </summary>
public sealed class RunSummaryCopy : Behaviour
{
    public const string ButtonName = "runSummaryCopyButton";
    public const string Caption = "コピー";

    public GameControl game = null!;
    public GameObject panel = null!;
    public GameObject button = null!;

    /// <summary>What the last copy said: true copied, false refused by the machine, null none yet.</summary>
    public bool? lastCopy;

    public void TapCopyButton()
    {
        if (!panel.Active || game.lastRunSummary is not { } run)
        {
            return;
        }
        lastCopy = World.Device.CopyText(RunBook.ShareLine(run));
        if (button.Get<Label>() is { } caption)
        {
            caption.Text = lastCopy == true ? "済み" : "失敗";
        }
    }

    public override void Update()
    {
        if (button.Active != panel.Active)
        {
            button.SetActive(panel.Active);
            if (button.Get<Label>() is { } caption)
            {
                caption.Text = Caption;
            }
        }
    }
}
