using Wakaremichi.Engine;

namespace Wakaremichi.Screens;

/// <summary>The title screen: start a run or look at the records.</summary>
public sealed class TitleControl : Behaviour
{
    public Record.Database database = null!;

    public override void Start() => database = World.FindDatabase()!;

    public void TapStartButton()
    {
        database.TapSound();
        World.LoadScreen(ScreenNames.Game);
    }

    public void TapRecordButton()
    {
        database.TapSound();
        World.LoadScreen(ScreenNames.Record);
    }

    /// <summary>The ? button: the machine's help, where it has one.</summary>
    public void TapHelpButton()
    {
        database.TapSound();
        World.Device.ShowHelp();
    }
}
