using System.Text;

namespace Wakaremichi.Desktop.Text;

/// <summary>
/// Splits a label's text into lines. "\r\n" (or a lone "\n" or "\r") is one hard break; with a
/// width, long lines wrap the Japanese way: between two kana or kanji, but never so that a line
/// starts with closing punctuation, a small kana or the long-vowel mark, or ends with an opening
/// bracket; runs of Latin letters and digits stay whole where they fit. Among the breaks that fit,
/// a paragraph takes the set that reads best: after punctuation or before a word is best, between
/// a kanji and the kana that complete its word (倒し|てくれ) or inside a katakana word is worst,
/// lines are kept about evenly full, and the last line is not left with one or two characters
/// when the line before can give some up.
/// </summary>
public static class LineBreaker
{
    /// <summary>Characters a line may not start with.</summary>
    public const string NoStart =
        "。、！？」』）ー・…‥，．：；】〕〉》］｝〟’”ヽヾゝゞ々〜～"
        + "ぁぃぅぇぉっゃゅょゎゕゖァィゥェォッャュョヮヵヶㇰㇱㇲㇳㇴㇵㇶㇷㇸㇹㇺㇻㇼㇽㇾㇿ"
        + ")]},.!?:;%";

    /// <summary>Characters a line may not end with.</summary>
    public const string NoEnd = "「『（【〔〈《［｛〝‘“([{";

    public static bool CannotStart(int c) => c <= 0xffff && NoStart.Contains((char)c, StringComparison.Ordinal);

    public static bool CannotEnd(int c) => c <= 0xffff && NoEnd.Contains((char)c, StringComparison.Ordinal);

    /// <summary>
    /// The lines of <paramref name="text"/>. With <paramref name="maxWidth"/> above zero, lines wrap
    /// so that the advances of their characters add up to no more than it where the rules allow.
    /// A final line break adds no empty line.
    /// </summary>
    public static List<string> Break(string text, float maxWidth, Func<int, float> advance)
    {
        var lines = new List<string>();
        var paragraphs = SplitHard(text);
        var runes = new List<int>();
        foreach (var p in paragraphs)
        {
            if (maxWidth <= 0 || p.Length == 0)
            {
                lines.Add(p);
                continue;
            }
            runes.Clear();
            foreach (var r in p.EnumerateRunes())
            {
                runes.Add(r.Value);
            }
            if (!WrapWell(runes, maxWidth, advance, lines))
            {
                Wrap(runes, maxWidth, advance, lines);
            }
        }
        return lines;
    }

    private static List<string> SplitHard(string text)
    {
        var list = new List<string>();
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c is '\r' or '\n')
            {
                list.Add(text[start..i]);
                if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n')
                {
                    i++;
                }
                start = i + 1;
            }
        }
        if (start < text.Length || list.Count == 0)
        {
            list.Add(text[start..]);
        }
        return list;
    }

    // The cost of a paragraph's breaks, in the units of a line left a third empty (about 1).
    private const float SlackWeight = 4;
    private const float ShortLastLine = 6;
    private const int ShortLastLineRunes = 2;

    // The last line's rule asks the line before to give some up only when it has enough to give.
    private const int LineThatCanGiveUp = 8;

    /// <summary>
    /// The best breaks of one paragraph, by the fewest costs over all ways to fill lines that fit
    /// (short texts: a few hundred characters at most). False when no way fits, for the greedy fallback.
    /// </summary>
    private static bool WrapWell(List<int> r, float maxWidth, Func<int, float> advance, List<string> lines)
    {
        int n = r.Count;
        var widths = new float[n + 1];
        for (int k = 0; k < n; k++)
        {
            widths[k + 1] = widths[k] + advance(r[k]);
        }
        if (widths[n] <= maxWidth + 0.001f)
        {
            lines.Add(Slice(r, 0, n));
            return true;
        }
        // best[j]: the least cost of lines ending just before j, with a break allowed before j.
        var best = new float[n + 1];
        var from = new int[n + 1];
        var starts = new int[n + 1];
        Array.Fill(best, float.PositiveInfinity);
        best[0] = 0;
        for (int j = 1; j <= n; j++)
        {
            bool last = j == n;
            if (!last && !CanBreakBefore(r, j))
            {
                continue;
            }
            float breakCost = last ? 0 : BreakCost(r, j);
            for (int i = j - 1; i >= 0; i--)
            {
                if (float.IsPositiveInfinity(best[i]))
                {
                    continue;
                }
                int start = SkipSpaces(r, i);
                int end = j;
                while (end > start && IsSpace(r[end - 1]))
                {
                    end--;
                }
                float width = widths[end] - widths[start];
                if (width > maxWidth + 0.001f)
                {
                    break; // starting earlier only makes the line longer
                }
                if (end == start)
                {
                    continue;
                }
                float cost = best[i] + breakCost;
                if (!last)
                {
                    float slack = (maxWidth - width) / maxWidth;
                    cost += SlackWeight * slack * slack;
                }
                else if (i > 0 && end - start <= ShortLastLineRunes && Runes(r, starts[i], i) >= LineThatCanGiveUp)
                {
                    cost += ShortLastLine;
                }
                if (cost < best[j])
                {
                    best[j] = cost;
                    from[j] = i;
                    starts[j] = start;
                }
            }
        }
        if (float.IsPositiveInfinity(best[n]))
        {
            return false;
        }
        var ends = new List<int>();
        for (int j = n; j > 0; j = from[j])
        {
            ends.Add(j);
        }
        ends.Reverse();
        int at = 0;
        foreach (int j in ends)
        {
            lines.Add(Slice(r, SkipSpaces(r, at), j));
            at = j;
        }
        return true;
    }

    private static int Runes(List<int> r, int from, int to)
    {
        int count = 0;
        for (int k = SkipSpaces(r, from); k < to; k++)
        {
            count += IsSpace(r[k]) ? 0 : 1;
        }
        return count;
    }

    /// <summary>How badly a break before <paramref name="b"/> reads: 0 at a phrase's edge, more inside a word.</summary>
    private static float BreakCost(List<int> r, int b)
    {
        int before = r[b - 1];
        int after = r[b];
        // After punctuation (not a small kana or the long-vowel mark) or before a bracket: a phrase's edge.
        if (IsSpace(before) || IsSpace(after) || (CannotStart(before) && Kind(before) == Script.Other) || CannotEnd(after))
        {
            return 0;
        }
        if (IsPhraseParticle(r, b - 1))
        {
            return 0.05f; // モンスターを|倒して: after the particle that closes a phrase
        }
        if (before is 'っ' or 'ッ')
        {
            return 2.5f; // かかっ|た: the small tsu belongs to what follows
        }
        if (IsPhraseParticle(r, b))
        {
            return 2f; // ところ|に戻った: the particle belongs to what comes before
        }
        var x = Kind(before);
        var y = Kind(after);
        return (x, y) switch
        {
            (Script.Hiragana, Script.Kanji or Script.Katakana or Script.Other) => 0.35f,
            (Script.Kanji, Script.Hiragana) => 2.5f,                   // 倒|して: the kana complete the word
            (Script.Hiragana, Script.Hiragana) => KanaAfterKanji(r, b), // 倒し|てくれ
            (Script.Katakana, Script.Katakana) => 3f,                  // inside a loanword
            (Script.Katakana, Script.Hiragana) => 1.5f,                // a particle belongs to its noun
            (Script.Kanji, Script.Kanji) => 1.2f,                      // inside a compound, most likely
            _ => 0.3f,
        };
    }

    // One-kana particles that close a phrase when they stand alone between a word and the next one.
    private const string Particles = "をはがにのでともへやぞよね";

    /// <summary>
    /// Whether the kana at <paramref name="k"/> is a particle closing a phrase: followed by a word
    /// that is not hiragana (ところに戻った), or alone after a katakana word (ダンジョンにきた),
    /// or ぞ, よ, ね at a sentence's end (いるぞ、).
    /// </summary>
    private static bool IsPhraseParticle(List<int> r, int k)
    {
        if (k <= 0 || k >= r.Count)
        {
            return false;
        }
        bool nextIsWord = k + 1 >= r.Count || Kind(r[k + 1]) != Script.Hiragana;
        if (IsLongParticle(r, k))
        {
            return nextIsWord;
        }
        if (r[k] > 0xffff || !Particles.Contains((char)r[k], StringComparison.Ordinal))
        {
            return false;
        }
        var prev = Kind(r[k - 1]);
        return (nextIsWord && (prev != Script.Hiragana || IsSentenceEnd(r[k])))
            || (nextIsWord && prev == Script.Hiragana && k >= 2 && Kind(r[k - 2]) == Script.Hiragana)
            || prev == Script.Katakana;
    }

    // から, まで, より: two kana that close a phrase as one.
    private static bool IsLongParticle(List<int> r, int k) =>
        k >= 1 && (r[k - 1], r[k]) is ('か', 'ら') or ('ま', 'で') or ('よ', 'り');

    // ぞ, よ and ね end a sentence after any word, kana included (いるぞ、).
    private static bool IsSentenceEnd(int c) => c is 'ぞ' or 'よ' or 'ね';

    /// <summary>Inside a run of hiragana: worst just after a kanji, easing off as the run goes on.</summary>
    private static float KanaAfterKanji(List<int> r, int b)
    {
        int k = b - 1;
        while (k > 0 && Kind(r[k - 1]) == Script.Hiragana)
        {
            k--;
        }
        int run = b - k;
        bool afterKanji = k > 0 && Kind(r[k - 1]) == Script.Kanji;
        if (!afterKanji)
        {
            return 0.8f;
        }
        return run switch { 1 => 2f, 2 => 1.4f, 3 => 1.1f, _ => 0.9f };
    }

    private enum Script { Hiragana, Katakana, Kanji, Other }

    private static Script Kind(int c) => c switch
    {
        >= 0x3041 and <= 0x309F => Script.Hiragana,
        >= 0x30A0 and <= 0x30FF or >= 0x31F0 and <= 0x31FF or >= 0xFF66 and <= 0xFF9F => Script.Katakana,
        >= 0x4E00 and <= 0x9FFF or >= 0x3400 and <= 0x4DBF or 0x3005 or >= 0xF900 and <= 0xFAFF => Script.Kanji,
        _ => Script.Other,
    };

    private static void Wrap(List<int> r, float maxWidth, Func<int, float> advance, List<string> lines)
    {
        int n = r.Count;
        int lineStart = 0;
        float width = 0;
        int i = 0;
        while (i < n)
        {
            float w = advance(r[i]);
            bool overflows = width + w > maxWidth + 0.001f;
            if (overflows && IsSpace(r[i]))
            {
                // A space that does not fit ends the line and is not drawn anywhere.
                lines.Add(Slice(r, lineStart, i));
                i = SkipSpaces(r, i);
                lineStart = i;
                width = 0;
                continue;
            }
            if (overflows && i > lineStart)
            {
                int b = FindBreak(r, lineStart, i);
                lines.Add(Slice(r, lineStart, b));
                lineStart = SkipSpaces(r, b);
                width = 0;
                for (int k = lineStart; k < i; k++)
                {
                    width += advance(r[k]);
                }
                i = Math.Max(i, lineStart);
                continue;
            }
            width += w;
            i++;
        }
        if (lineStart < n)
        {
            lines.Add(Slice(r, lineStart, n));
        }
    }

    /// <summary>Where to break a line that overflows at <paramref name="at"/>: the break is before the returned index.</summary>
    private static int FindBreak(List<int> r, int lineStart, int at)
    {
        for (int b = at; b > lineStart; b--)
        {
            if (CanBreakBefore(r, b))
            {
                return b;
            }
        }
        // Nothing allowed fits: punctuation hangs past the edge rather than open a line, and
        // anything else is cut where it overflows.
        int end = at;
        while (end < r.Count && CannotStart(r[end]))
        {
            end++;
        }
        return end;
    }

    private static bool CanBreakBefore(List<int> r, int b)
    {
        int before = r[b - 1];
        int after = r[b];
        if (CannotStart(after) || CannotEnd(before))
        {
            return false;
        }
        if (IsSpace(before) || IsSpace(after))
        {
            return true;
        }
        return !(IsWordPart(before) && IsWordPart(after));
    }

    private static int SkipSpaces(List<int> r, int i)
    {
        while (i < r.Count && IsSpace(r[i]))
        {
            i++;
        }
        return i;
    }

    private static bool IsSpace(int c) => c is ' ' or '\t' or 0x3000;

    // Latin letters, digits and their punctuation: a word of them is not split (CJK text is).
    private static bool IsWordPart(int c) => c < 0x2E80 && !IsSpace(c);

    private static string Slice(List<int> r, int from, int to)
    {
        while (to > from && IsSpace(r[to - 1]))
        {
            to--;
        }
        var sb = new StringBuilder(to - from);
        for (int k = from; k < to; k++)
        {
            sb.Append(char.ConvertFromUtf32(r[k]));
        }
        return sb.ToString();
    }
}
