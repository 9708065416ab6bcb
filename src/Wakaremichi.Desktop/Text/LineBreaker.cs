using System.Text;

namespace Wakaremichi.Desktop.Text;

/// <summary>
/// Splits a label's text into lines. "\r\n" (or a lone "\n" or "\r") is one hard break; with a
/// width, long lines wrap the Japanese way: anywhere between two kana or kanji, but never so that
/// a line starts with closing punctuation, a small kana or the long-vowel mark, or ends with an
/// opening bracket; runs of Latin letters and digits stay whole where they fit.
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
            Wrap(runes, maxWidth, advance, lines);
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
