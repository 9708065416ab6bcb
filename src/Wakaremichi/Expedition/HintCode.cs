namespace Wakaremichi.Expedition;

/// <summary>The passage codes of a crossroads (<c>leftBranch</c>, <c>rightBranch</c>), stored with the run.</summary>
public static class HintCode
{
    public const int Nothing = 1;   // なにもない
    public const int Light = 2;     // 光が見える
    public const int Stirring = 3;  // なにかがうごめいている
    public const int Figure = 4;    // 人影がみえる
    public const int Sound = 5;     // 音が聞こえる
    public const int Groan = 6;     // うめき声が聞こえる
}
