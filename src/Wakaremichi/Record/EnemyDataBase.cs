namespace Wakaremichi.Record;

/// <summary>The enemy catalogue, looked up by name.</summary>
public sealed class EnemyDataBase
{
    public List<Enemy> enemyLists = new();

    public List<Enemy> GetEnemyLists() => enemyLists;
}
