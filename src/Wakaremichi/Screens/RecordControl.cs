using Wakaremichi.Engine;

namespace Wakaremichi.Screens;

/// <summary>The records screen: the nine lifetime records.</summary>
public sealed class RecordControl : Behaviour
{
    public Record.Database database = null!;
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
        database = World.FindDatabase()!;
        var d = database;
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
        World.LoadScreen(ScreenNames.Game);
    }
}
