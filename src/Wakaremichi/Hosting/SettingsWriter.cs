using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Wakaremichi.Hosting;

/// <summary>
/// Writes changes from the settings screen into the user's settings.json as a hand edit would:
/// only the keys changed are touched, every other key (and any the game does not know) stays,
/// and the file is replaced in one step (a temporary file, then a rename) so a crash leaves the
/// old or the new file, never half of one; a settings.json that is a link is written where it
/// points. A file that cannot be read as JSON, or that could not be written back whole (a key
/// given twice, a string that is no text), is not overwritten.
/// </summary>
public static class SettingsWriter
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>
    /// Sets dotted keys ("volume.music") to values; null when saved, else why not. The file is
    /// read, changed and replaced under one lock, so saves from two threads never lose each other's keys.
    /// </summary>
    public static string? Save(string path, IReadOnlyList<KeyValuePair<string, JsonNode>> changes) => Save(path, changes, RealStoreFileSystem.Instance);

    /// <summary>The same through other file operations (tests make them fail).</summary>
    public static string? Save(string path, IReadOnlyList<KeyValuePair<string, JsonNode>> changes, IStoreFileSystem fileSystem)
    {
        lock (GuardedFile.Gate(path))
        {
            return SaveLocked(path, changes, fileSystem);
        }
    }

    private static string? SaveLocked(string path, IReadOnlyList<KeyValuePair<string, JsonNode>> changes, IStoreFileSystem fs)
    {
        JsonObject root;
        try
        {
            var place = GuardedFile.Look(path, fs);
            if (place.Kind == EntryKind.Missing)
            {
                // Nothing there yet (or a link to a file not yet made): the change begins the file.
                root = new JsonObject();
            }
            else
            {
                string text = TextFile.Read(path, Settings.MaxFileBytes);
                if (Unwritable(text) is { } why)
                {
                    return $"{path}: {why}; left as it is, the change is not saved";
                }
                if (JsonNode.Parse(text, documentOptions: Settings.JsonOptions) is not JsonObject o)
                {
                    return $"{path}: expected a JSON object; left as it is, the change is not saved";
                }
                root = o;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            string why = e is GuardedFileException g ? g.Problem : e.Message.Split('\n')[0].Trim();
            return $"{path}: cannot be read ({why}); left as it is, the change is not saved";
        }

        foreach (var (key, value) in changes)
        {
            string[] parts = key.Split('.');
            var node = root;
            for (int i = 0; i < parts.Length - 1; i++)
            {
                if (node[parts[i]] is not JsonObject child)
                {
                    // A hand-written scalar where a group belongs is replaced by the group.
                    child = new JsonObject();
                    node[parts[i]] = child;
                }
                node = child;
            }
            node[parts[^1]] = value.DeepClone();
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            GuardedFile.Replace(path, Encoding.UTF8.GetBytes(root.ToJsonString(Indented) + "\n"), fs);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string why = e is GuardedFileException g ? $"{g.Path} {g.Problem}" : e.Message.Split('\n')[0].Trim();
            return $"{path}: cannot be written ({why}); the change is not saved";
        }
    }

    /// <summary>
    /// What keeps a hand-written file from being rewritten without losing any of it: a key given
    /// twice (only the last counts, and writing the file back would drop the others) or a string
    /// that is no text. Null when it can be rewritten.
    /// </summary>
    private static string? Unwritable(string text)
    {
        if (GuardedFile.LoneSurrogateLine(text) is { } line)
        {
            return string.Create(CultureInfo.InvariantCulture, $"line {line}: a string holds {GuardedFile.LoneSurrogate}");
        }
        using var doc = JsonDocument.Parse(text, Settings.JsonOptions);
        return Doubled(doc.RootElement, "") is { } key ? $"the setting '{key}' is given more than once" : null;
    }

    private static string? Doubled(JsonElement e, string prefix)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            return null;
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            if (!seen.Add(p.Name))
            {
                return prefix + p.Name;
            }
            if (Doubled(p.Value, prefix + p.Name + ".") is { } inner)
            {
                return inner;
            }
        }
        return null;
    }
}
