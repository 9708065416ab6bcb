namespace Balance;

/// <summary>Who is met where: the game's depth tables, copied here so the walk meets the same enemies.</summary>
internal static class Encounters
{
    // Rows are (bound, name): the first row whose bound the depth exceeds; the last row (bound -1) catches the rest.
    static readonly (int Above, string Name)[][] Lists =
    [
        [(940, "デーモンロード"), (850, "デュラハン"), (760, "リッチ"), (660, "サイクロプス"), (560, "ジャイアント"),
         (490, "ドラコニアン"), (420, "オーガ"), (300, "がいこつ戦士"), (200, "トロール"), (100, "スケルトン"), (-1, "ゴブリン")],
        [(940, "リーパー"), (860, "ミセトゾア"), (780, "マンブロブ"), (700, "カルキュルスル"), (620, "ウィスプ"), (550, "イルヘッド"),
         (490, "ウーズ"), (430, "スカルフライ"), (370, "ブロブ"), (270, "ジェル"), (170, "ガスクラウド"), (-1, "スライム")],
        [(910, "ワーム"), (820, "アイスゴーレム"), (730, "ガーゴイル"), (640, "ゴーレム"), (550, "サーペント"),
         (380, "サラマンダー"), (260, "オオグモ"), (160, "オオカミ"), (60, "コブラ"), (-1, "コウモリ")],
        [(950, "ミノタウロス"), (860, "ブレインサッカー"), (770, "ブリーブ"), (680, "インプ"), (590, "ボーンメイジ"), (500, "キメラ"),
         (420, "リザードマン"), (340, "オオガエル"), (260, "オオトカゲ"), (180, "ホブゴブリン"), (70, "オーク"), (-1, "ゾンビ")],
    ];

    public const int Humanoid = 0, Amorphous = 1, Creature = 2, Monster = 3;

    public static string Enemy(int type, int depth) => Lists[type].First(row => depth > row.Above).Name;

    public static string Mimic(int depth) => depth <= 300 ? "ミミック" : depth <= 600 ? "ミミックLv2" : "ミミックLv3";

    public static string? Boss(int depth) => depth switch
    {
        200 => "マミー",
        400 => "ホップアイ",
        600 => "リザードロード",
        800 => "ドラゴンパピー",
        1000 => "ドラゴン",
        _ => null,
    };

    public static readonly int[] BossDepths = [200, 400, 600, 800, 1000];

    /// <summary>The depths at which an enemy can be met, for the per-enemy table.</summary>
    public static (int From, int To) Band(string name)
    {
        foreach (var list in Lists)
        {
            var i = Array.FindIndex(list, row => row.Name == name);
            if (i >= 0) return (Math.Max(2, list[i].Above + 1), i == 0 ? 1000 : list[i - 1].Above);
        }
        var boss = Array.Find(BossDepths, d => Boss(d) == name);
        return name switch
        {
            "ミミック" => (80, 300),
            "ミミックLv2" => (301, 600),
            "ミミックLv3" => (601, 900),
            _ => (boss, boss),
        };
    }
}
