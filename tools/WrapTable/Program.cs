using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Wakaremichi.Desktop.Text;
using WrapTable;

// Prints every text the game shows in its message panel, wrapped at the panel's width with the
// window's own line breaker, as a Markdown table: one row a paragraph, " ／ " at each wrap.
//   dotnet run --project tools/WrapTable -- [--font FILE] [TRACE.jsonl …] > docs/wrap-table.md
// The texts are the panel's string literals in src/Wakaremichi/Expedition and every panel text of the
// traces given (so names, numbers and joined lines appear as played). The advances come from the
// font's hmtx: the bundled font when it is there, else the system's Japanese sans-serif.
const float PanelWidth = 492;   // the dialogText object's width on the canvas
const float FontSize = 28;      // its label's size
string root = FindRoot();
var rest = new List<string>(args);
string? font = null;
int f = rest.IndexOf("--font");
if (f >= 0 && f + 1 < rest.Count)
{
    font = rest[f + 1];
    rest.RemoveRange(f, 2);
}
font ??= File.Exists(Path.Combine(root, "assets/Fonts/NotoSansCJKjp-Subset.otf"))
    ? Path.Combine(root, "assets/Fonts/NotoSansCJKjp-Subset.otf")
    : SystemFont();
var advances = new Advances(File.ReadAllBytes(font));

var paragraphs = new SortedSet<string>(StringComparer.Ordinal);
var literal = new Regex("\"((?:[^\"\\\\]|\\\\.)*)\"");
foreach (var file in Directory.GetFiles(Path.Combine(root, "src/Wakaremichi/Expedition"), "*.cs"))
{
    foreach (Match m in literal.Matches(File.ReadAllText(file)))
    {
        string text = m.Groups[1].Value.Replace("\\r", "\r").Replace("\\n", "\n").Replace("\\\"", "\"");
        if (text.Any(c => c >= 0x3000))
        {
            Add(text);
        }
    }
}
foreach (var trace in rest)
{
    foreach (var line in File.ReadLines(trace))
    {
        using var doc = JsonDocument.Parse(line);
        if (doc.RootElement.TryGetProperty("panel", out var panel))
        {
            Add(panel.GetString() ?? "");
        }
    }
}

var rows = new List<(string Text, List<string> Lines)>();
foreach (var p in paragraphs)
{
    rows.Add((p, LineBreaker.Break(p, PanelWidth, c => advances.Of(c, FontSize))));
}
var wrapped = rows.Where(r => r.Lines.Count > 1).ToList();
var o = new StringBuilder();
o.AppendLine("# The message panel's texts, wrapped");
o.AppendLine();
o.AppendLine($"Made by `dotnet run --project tools/WrapTable` with the window's line breaker at the panel's width ({PanelWidth} canvas units, font size {FontSize}),");
o.AppendLine($"advances from `{Path.GetFileName(font)}`'s hmtx. {rows.Count} paragraphs, {wrapped.Count} of them wrap; ／ marks each wrap.");
o.AppendLine();
o.AppendLine("| Lines | Wrapped |");
o.AppendLine("|---|---|");
foreach (var (_, lines) in wrapped)
{
    o.AppendLine($"| {lines.Count} | {string.Join(" ／ ", lines).Replace("|", "\\|")} |");
}
o.AppendLine();
o.AppendLine($"The other {rows.Count - wrapped.Count} paragraphs fit on one line.");
Console.Out.Write(o.ToString());
return 0;

void Add(string text)
{
    foreach (var p in text.Replace("\r\n", "\n").Split('\n', '\r'))
    {
        if (p.Length > 0)
        {
            paragraphs.Add(p);
        }
    }
}

static string FindRoot()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
    {
        if (File.Exists(Path.Combine(d.FullName, "Wakaremichi.sln")))
        {
            return d.FullName;
        }
    }
    return Directory.GetCurrentDirectory();
}

static string SystemFont()
{
    var p = Process.Start(new ProcessStartInfo("fc-match", ["sans-serif:lang=ja", "--format=%{file}"]) { RedirectStandardOutput = true })!;
    string path = p.StandardOutput.ReadToEnd().Trim();
    p.WaitForExit();
    return path;
}
