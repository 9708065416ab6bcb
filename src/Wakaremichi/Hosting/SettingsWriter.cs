using System.Text.Json;
using System.Text.Json.Nodes;

namespace Wakaremichi.Hosting;

/// <summary>
/// Writes changes from the settings screen into the user's settings.json as a hand edit would:
/// only the keys changed are touched, every other key (and any the game does not know) stays,
/// and the file is replaced in one step (a temporary file, then a rename) so a crash leaves the
/// old or the new file, never half of one. A file that cannot be read as JSON is not overwritten.
/// </summary>
public static class SettingsWriter
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>Sets dotted keys ("volume.music") to values; null when saved, else why not.</summary>
    public static string? Save(string path, IReadOnlyList<KeyValuePair<string, JsonNode>> changes)
    {
        JsonObject root;
        try
        {
            if (File.Exists(path))
            {
                var parsed = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                if (parsed is not JsonObject o)
                {
                    return $"{path}: expected a JSON object; left as it is, the change is not saved";
                }
                root = o;
            }
            else
            {
                root = new JsonObject();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return $"{path}: cannot be read ({e.Message.Split('\n')[0].Trim()}); left as it is, the change is not saved";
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
            string tmp = path + ".tmp";
            File.WriteAllText(tmp, root.ToJsonString(Indented) + "\n");
            File.Move(tmp, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{path}: cannot be written ({e.Message.Split('\n')[0].Trim()}); the change is not saved";
        }
    }
}
