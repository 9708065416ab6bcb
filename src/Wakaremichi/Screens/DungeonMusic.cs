using Wakaremichi.Engine;

namespace Wakaremichi.Screens;

/// <summary>The dungeon's music darkens once the hero is deep: the deep loop below 5000m.</summary>
public sealed class DungeonMusic : Behaviour
{
    public const string Shallow = "bgmDungeon";
    public const string Deep = "bgmDeep";
    public const int DeepFrom = 500;

    private Record.Database? database;
    private string? playing;

    public override void Start() => database = World.FindDatabase();

    public override void Update()
    {
        string track = database is not null && database.progress >= DeepFrom ? Deep : Shallow;
        if (!ReferenceEquals(track, playing))
        {
            playing = track;
            World.Audio.PlayMusic(track);
        }
    }
}
