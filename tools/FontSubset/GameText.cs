using System.Text;
using System.Text.Json;
using Mono.Cecil;
using Mono.Cecil.Cil;

namespace FontSubset;

/// <summary>One text the game may draw, and where it was found (for a message that names it).</summary>
public readonly record struct FoundText(string Where, string Text);

/// <summary>
/// Every text the game can put on the screen: the string values of the catalogue and settings files
/// under assets/, the string literals and string constants of the game and both hosts (the help and
/// settings panels, the screens, the messages), printable ASCII and the digits. The font subset is
/// cut from this, and a test holds the committed font to it.
/// </summary>
public static class GameText
{
    /// <summary>The built assemblies whose literals count, by project (folder under src/, file name).</summary>
    public static readonly (string Project, string Assembly)[] Programs =
    [
        ("Wakaremichi", "Wakaremichi.dll"),
        ("Wakaremichi.Desktop", "Wakaremichi.Desktop.dll"),
        ("Wakaremichi.Headless", "wakaremichi-headless.dll"),
    ];

    /// <summary>Printable ASCII (digits and Latin among it), always in: numbers, keys and file names are drawn.</summary>
    public static string Ascii { get; } = new(Enumerable.Range(0x20, 0x7F - 0x20).Select(c => (char)c).ToArray());

    /// <summary>The repository root: the nearest folder above <paramref name="start"/> holding Wakaremichi.sln.</summary>
    public static string FindRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Wakaremichi.sln")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException($"no Wakaremichi.sln above {start}");
    }

    /// <summary>The built assemblies of <see cref="Programs"/> for one configuration; a missing one is an error naming it.</summary>
    public static IReadOnlyList<string> AssemblyPaths(string root, string configuration)
    {
        var paths = new List<string>();
        foreach (var (project, assembly) in Programs)
        {
            string path = Path.Combine(root, "src", project, "bin", configuration, "net10.0", assembly);
            if (!File.Exists(path))
            {
                throw new FileNotFoundException($"{path} is not built (dotnet build -c {configuration} {Path.Combine("src", project)})", path);
            }
            paths.Add(path);
        }
        return paths;
    }

    /// <summary>Every string value of every .json file under assets/ (the catalogues, their subfolders, the settings defaults).</summary>
    public static IEnumerable<FoundText> DataTexts(string root)
    {
        string assets = Path.Combine(root, "assets");
        foreach (string file in Directory.EnumerateFiles(assets, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string where = Path.GetRelativePath(root, file);
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            foreach (string text in Strings(doc.RootElement))
            {
                yield return new FoundText(where, text);
            }
        }
    }

    private static IEnumerable<string> Strings(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                yield return e.GetString()!;
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                {
                    foreach (string s in Strings(item))
                    {
                        yield return s;
                    }
                }
                break;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    foreach (string s in Strings(p.Value))
                    {
                        yield return s;
                    }
                }
                break;
        }
    }

    /// <summary>The string literals (every <c>ldstr</c>) and string constants of one assembly.</summary>
    public static IEnumerable<FoundText> AssemblyTexts(string path)
    {
        using var module = ModuleDefinition.ReadModule(path);
        foreach (var type in module.GetTypes())
        {
            foreach (var field in type.Fields)
            {
                if (field.HasConstant && field.Constant is string constant)
                {
                    yield return new FoundText($"{module.Name}: {type.FullName}.{field.Name}", constant);
                }
            }
            foreach (var method in type.Methods)
            {
                if (!method.HasBody)
                {
                    continue;
                }
                foreach (var instruction in method.Body.Instructions)
                {
                    if (instruction.OpCode == OpCodes.Ldstr && instruction.Operand is string literal)
                    {
                        yield return new FoundText($"{module.Name}: {type.FullName}.{method.Name}", literal);
                    }
                }
            }
        }
    }

    /// <summary>All of the above for the built programs of one configuration, ASCII first.</summary>
    public static IEnumerable<FoundText> All(string root, string configuration)
    {
        yield return new FoundText("printable ASCII", Ascii);
        foreach (var t in DataTexts(root))
        {
            yield return t;
        }
        foreach (string assembly in AssemblyPaths(root, configuration))
        {
            foreach (var t in AssemblyTexts(assembly))
            {
                yield return t;
            }
        }
    }

    /// <summary>
    /// Whether a character is one a font is asked to draw: not a control, format or line character, not a
    /// private-use one or a lone surrogate (a text ending with half a pair is no picture either).
    /// </summary>
    public static bool IsDrawn(Rune r) => Rune.GetUnicodeCategory(r) switch
    {
        System.Globalization.UnicodeCategory.Control => false,
        System.Globalization.UnicodeCategory.Format => false,
        System.Globalization.UnicodeCategory.LineSeparator => false,
        System.Globalization.UnicodeCategory.ParagraphSeparator => false,
        System.Globalization.UnicodeCategory.PrivateUse => false,
        System.Globalization.UnicodeCategory.Surrogate => false,
        _ => r != Rune.ReplacementChar,
    };

    /// <summary>The drawn characters of the texts, each with the first place it was found.</summary>
    public static SortedDictionary<int, string> Characters(IEnumerable<FoundText> texts)
    {
        var chars = new SortedDictionary<int, string>();
        foreach (var (where, text) in texts)
        {
            foreach (var rune in text.EnumerateRunes())
            {
                if (IsDrawn(rune))
                {
                    chars.TryAdd(rune.Value, where);
                }
            }
        }
        return chars;
    }
}
