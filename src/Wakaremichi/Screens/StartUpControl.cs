/*
 * Moves the player from the consent screen to the title, and from there to the game or the
 * records, through World.LoadScreen. The title and record behaviours look up the shared Database
 * object in Start and play their tap sound through it, so Start has to run before their tap
 * handlers.
 */
using Wakaremichi.Engine;

namespace Wakaremichi.Screens;

/// <summary>The consent screen shown at every launch.</summary>
public sealed class StartUpControl : Behaviour
{
    private readonly string policyUrl;

    public StartUpControl(string policyUrl) => this.policyUrl = policyUrl;

    public void TapAgreeButton() => World.LoadScreen("Title");

    public void TapLinkButton()
    {
        // An address that fails the check is written to the log and goes no further: the device is
        // not asked to open anything and the player stays on the consent screen.
        if (!WebAddress.IsSafe(policyUrl))
        {
            World.Log.Log($"refused to open the policy address: {policyUrl}");
            return;
        }
        World.Device.OpenUrl(policyUrl);
    }
}

public sealed class TitleControl : Behaviour
{
    public Record.Database database = null!;

    public override void Start() => database = World.Find("Database")!.Get<Record.Database>()!;

    public void TapStartButton()
    {
        database.TapSound();
        World.LoadScreen("Game");
    }

    public void TapRecordButton()
    {
        database.TapSound();
        World.LoadScreen("Record");
    }

    /// <summary>The ? button: the machine's help, where it has one.</summary>
    public void TapHelpButton()
    {
        database.TapSound();
        World.Device.ShowHelp();
    }
}

public sealed class RecordControl : Behaviour
{
    public Record.Database database = null!;
    /// <summary>
    /// Start only writes to the labels and does not look them up, so whoever builds the screen has
    /// to assign them before Start runs.
    /// </summary>
    public Label highProgressText = null!;
    public Label totalProgressText = null!;
    public Label highLevelText = null!;
    public Label highGoldText = null!;
    public Label totalGoldText = null!;
    public Label openedChestText = null!;
    public Label killedEnemyText = null!;
    public Label deadCountText = null!;
    public Label clearCountText = null!;

    public override void Start()
    {
        database = World.Find("Database")!.Get<Record.Database>()!;
        var d = database;
        // The "0" is appended as text, not added: a stored progress of 12 reads "120m", so the
        // record counts in steps of ten metres. The total below works alike.
        highProgressText.Text = d.highProgress + "0m";
        totalProgressText.Text = d.totalProgress + "0m";
        highLevelText.Text = d.highLevel + "Level";
        highGoldText.Text = d.highGold + "Gold";
        totalGoldText.Text = d.totalGold + "Gold";
        openedChestText.Text = d.openedChest + "個";
        killedEnemyText.Text = d.killedEnemy + "体";
        deadCountText.Text = d.deadCount + "回";
        clearCountText.Text = d.clearCount + "回";
    }

    public void TapStartButton()
    {
        database.TapSound();
        World.LoadScreen("Game");
    }
}
