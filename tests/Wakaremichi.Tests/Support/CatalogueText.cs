using System.Text.RegularExpressions;

namespace Wakaremichi.Tests.Support;

/// <summary>
/// Finds a field of the shipped catalogue files as written, so a test can break exactly that one
/// whatever number the balance work has put there.
/// </summary>
public static partial class CatalogueText
{
    /// <summary>The first <c>"field": N,</c> of the text (in enemies.json, the first enemy's).</summary>
    public static string FirstField(string text, string field) =>
        Regex.Match(text, "\"" + Regex.Escape(field) + "\": -?\\d+,") is { Success: true } m
            ? m.Value
            : throw new InvalidOperationException($"no \"{field}\" in the catalogue text");

    /// <summary>The <c>"field": N,</c> of the item with this id (one item a line, as shipped).</summary>
    public static string ItemField(string text, int id, string field)
    {
        string line = text.Split('\n').Single(l => l.Contains($"{{\"id\": {id}, ", StringComparison.Ordinal));
        return FirstField(line, field);
    }
}
