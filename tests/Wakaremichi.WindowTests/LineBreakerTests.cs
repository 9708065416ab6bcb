using Wakaremichi.Desktop.Text;

namespace Wakaremichi.WindowTests;

public class LineBreakerTests
{
    // Every character one unit wide, so a width is a number of characters.
    private static List<string> Break(string text, float width) => LineBreaker.Break(text, width, _ => 1);

    [Theory]
    // Hard breaks: "\r\n" is one break, a lone "\n" or "\r" too; a final break adds no empty line.
    [InlineData("左に進んだ\r\n宝箱があった", 0, "左に進んだ|宝箱があった")]
    [InlineData("あ\r\n\r\nい", 0, "あ||い")]
    [InlineData("あ\nい\rう", 0, "あ|い|う")]
    [InlineData("再開する\r\n", 0, "再開する")]
    [InlineData("", 0, "")]
    // Plain wrapping between kana and kanji.
    [InlineData("あいうえおかきくけこ", 4, "あいうえ|おかきく|けこ")]
    // A full stop, comma, closing bracket, small kana or long-vowel mark never opens a line.
    [InlineData("あいうえ。", 4, "あいう|え。")]
    [InlineData("あいうえ、お", 4, "あいう|え、お")]
    [InlineData("あいう」え", 3, "あい|う」え")]
    [InlineData("あいうっか", 3, "あい|うっか")]
    [InlineData("あいウォー", 3, "あい|ウォー")]
    [InlineData("あいうー", 3, "あい|うー")]
    [InlineData("あいう！？", 4, "あい|う！？")]
    // An opening bracket never ends a line.
    [InlineData("あいう「えお」", 4, "あいう|「えお」")]
    [InlineData("あいう『え』", 4, "あいう|『え』")]
    // Latin words and numbers stay whole; a space that does not fit is dropped.
    [InlineData("abc def", 5, "abc|def")]
    [InlineData("100Gold を得た", 8, "100Gold|を得た")]
    [InlineData("金を100Gold得た", 7, "金を|100Gold|得た")]
    // Nothing allowed fits: a word is cut, punctuation hangs past the edge.
    [InlineData("abcdefgh", 3, "abc|def|gh")]
    [InlineData("あ。。。", 1, "あ。。。")]
    public void Breaks_lines_by_the_rules(string text, float width, string expected)
    {
        Assert.Equal(expected.Split('|'), Break(text, width));
    }

    [Theory]
    // The king: the kana that complete 倒し stay with it, the break goes after the particle.
    [InlineData("ダンジョンに巣くうモンスターを倒してくれ！", 17, "ダンジョンに巣くうモンスターを|倒してくれ！")]
    // No lone ぞ: the lines before give some up, at phrase edges.
    [InlineData("モンスターの動きを見きわめて正しい選択肢を選べばダメージを与えられるぞ", 17, "モンスターの動きを見きわめて|正しい選択肢を選べばダメージを|与えられるぞ")]
    // The small tsu stays with what follows it; a particle with what comes before it.
    [InlineData("ポーションを持っていると死にかかった時に復活できるぞ", 17, "ポーションを持っていると|死にかかった時に復活できるぞ")]
    [InlineData("勇者はドラゴンを倒して王様のところに戻った", 17, "勇者はドラゴンを倒して|王様のところに戻った")]
    // A katakana word is not split while a break elsewhere fits.
    [InlineData("混乱するとしばらく左右の選択肢がシャッフルされるぞ", 17, "混乱するとしばらく左右の選択肢が|シャッフルされるぞ")]
    public void Breaks_where_a_reader_expects_when_the_line_can_break_elsewhere(string text, float width, string expected)
    {
        var lines = Break(text, width);
        Assert.Equal(expected.Split('|'), lines);
        Assert.All(lines, l => Assert.True(l.Length <= width, l));
    }

    [Theory]
    [InlineData(17)]
    [InlineData(12)]
    [InlineData(9)]
    public void The_last_line_keeps_more_than_two_characters_when_the_one_before_can_give_some_up(int width)
    {
        foreach (var text in new[] { "行動する判断が早ければ早いほど与えるダメージは大きいぞ", "勇者よ！よくやったがまた旅に出てくれぬかぞ", "あいうえおかきくけこさしすせそたちつてとな" })
        {
            var lines = Break(text, width);
            Assert.Equal(text, string.Concat(lines));
            if (lines.Count > 1 && lines[^2].Length >= 8)
            {
                Assert.True(lines[^1].Length > 2, $"{width}: {string.Join("|", lines)}");
            }
        }
    }

    [Fact]
    public void Lines_fit_their_width_where_the_rules_allow()
    {
        // Wide kanji, narrow punctuation: the widths add up, not the character count.
        float Advance(int c) => c is '。' or '、' ? 0.5f : 1;
        var lines = LineBreaker.Break("あいう。えお、かき", 3.5f, Advance);
        // Four characters in 3.5 on the first line; the second ends at its comma rather than leave き alone.
        Assert.Equal(["あいう。", "えお、", "かき"], lines);
    }

    public static TheoryData<int> Widths() => new() { 3, 4, 5, 6, 7, 9, 11, 13, 17 };

    [Theory]
    [MemberData(nameof(Widths))]
    public void Game_text_wraps_without_losing_a_character_or_breaking_a_rule(int width)
    {
        const string text =
            "このゲームは無料で遊べるかわりに広告を表示します。広告の配信のため、広告配信事業者が端末の情報を利用することがあります。" +
            "「同意する」を押して進んでください。宝箱があった！ゴブリンが現れた……スライムは「ぷるぷる」と震えている。ちょっと待って、ショップへ。";
        var lines = Break(text, width);

        Assert.Equal(text, string.Concat(lines));
        foreach (var line in lines)
        {
            Assert.NotEmpty(line);
            // A line may run over only by punctuation hanging at its end.
            int over = line.Length - width;
            Assert.True(over <= 0 || line[^over..].All(c => LineBreaker.CannotStart(c)), $"'{line}' is longer than {width}");
        }
        for (int i = 1; i < lines.Count; i++)
        {
            Assert.False(LineBreaker.CannotStart(lines[i][0]), $"line {i} '{lines[i]}' starts with '{lines[i][0]}'");
            Assert.False(LineBreaker.CannotEnd(lines[i - 1][^1]), $"line {i - 1} '{lines[i - 1]}' ends with '{lines[i - 1][^1]}'");
        }
    }

    [Theory]
    [InlineData('。', true)]
    [InlineData('、', true)]
    [InlineData('！', true)]
    [InlineData('？', true)]
    [InlineData('」', true)]
    [InlineData('』', true)]
    [InlineData('）', true)]
    [InlineData('ー', true)]
    [InlineData('・', true)]
    [InlineData('…', true)]
    [InlineData('っ', true)]
    [InlineData('ゃ', true)]
    [InlineData('ョ', true)]
    [InlineData('ヮ', true)]
    [InlineData('あ', false)]
    [InlineData('「', false)]
    [InlineData('道', false)]
    public void Knows_which_characters_cannot_open_a_line(char c, bool cannotStart)
    {
        Assert.Equal(cannotStart, LineBreaker.CannotStart(c));
    }
}
