/*
 * Checks the layering rules twice over, once on the built assembly and once on the C# sources. For
 * the first, ReadUses walks the assembly with Mono.Cecil into a map from outermost type to the
 * names it uses, held in Uses. For the second, SourceNames learns namespaces and constants from
 * the same assembly, blanks comments and literals out of a file, then matches what is left with
 * regular expressions. Both turn a name into a layer index through LayerOf and compare indexes,
 * where a greater one is a higher layer and -1 lies outside. Both are lazy statics shared by the
 * tests, and some tests prove the readers themselves on known uses and small sample files.
 */
using System.Text;
using System.Text.RegularExpressions;
using Mono.Cecil;
using Wakaremichi.Engine;

namespace Wakaremichi.Tests.Architecture;

/// <summary>
/// The layers of docs/architecture.md, read from the compiled game: which namespace may use which,
/// and what the game code may not touch (the window library, files, the wall clock, System.Random),
/// so the game stays deterministic and runs the same in every host. The compiled code does not show
/// a constant (the compiler copies its value in), so the sources are read too: what each layer's
/// files name of the layers above.
/// </summary>
public partial class LayerTests
{
    // Lower layers come first; a layer may use its own and those below it.
    private static readonly string[][] Layers =
    [
        ["Wakaremichi.Engine"],
        ["Wakaremichi.Record"],
        ["Wakaremichi.Expedition", "Wakaremichi.Screens", "Wakaremichi.Ads"],
        ["Wakaremichi.Hosting"],
    ];

    /// <summary>
    /// Layers with an index below this are held to the game-code rules, which leaves out index 3,
    /// Hosting. It counts rows of Layers, so a row added or moved there must be matched here.
    /// </summary>
    private const int GameLayers = 3;

    /// <summary>
    /// Matched as prefixes of a used name. An entry ending in a dot covers a whole namespace, and
    /// one without also catches longer names: "System.IO.File" takes in System.IO.FileStream and
    /// System.IO.File::ReadAllText, but not System.IO.Path.
    /// </summary>
    private static readonly string[] ForbiddenTypes =
    [
        "Raylib_cs.", "SDL.", "StbTrueTypeSharp.", "StbImageSharp.",
        "System.IO.File", "System.IO.Directory", "System.IO.StreamReader", "System.IO.StreamWriter", "System.IO.DriveInfo",
        "System.Random",
        "System.Diagnostics.Stopwatch",
    ];

    /// <summary>
    /// Matched whole, in the "Type::member" form ReadUses writes, where reading a property is a
    /// call of its get_ method. The types stay allowed: a DateTime may be held or passed on, but
    /// not read from the clock.
    /// </summary>
    private static readonly string[] ForbiddenMembers =
    [
        "System.DateTime::get_Now", "System.DateTime::get_UtcNow", "System.DateTime::get_Today",
        "System.DateTimeOffset::get_Now", "System.DateTimeOffset::get_UtcNow",
        "System.Environment::get_TickCount", "System.Environment::get_TickCount64",
        "System.TimeProvider::get_System",
    ];

    /// <summary>
    /// Read on first use and then shared, since walking every method body of the assembly is the
    /// costly part of these tests.
    /// </summary>
    private static readonly Lazy<Dictionary<string, HashSet<string>>> Uses = new(() => ReadUses(typeof(World).Assembly.Location));

    [Fact]
    public void No_layer_uses_a_higher_one()
    {
        var wrong = new List<string>();
        foreach (var (type, uses) in Uses.Value)
        {
            // A used name may be a type or a "Type::member"; LayerOf looks at the prefix alone, so
            // it places both.
            int own = LayerOf(type);
            foreach (var used in uses)
            {
                int other = LayerOf(used);
                // Types outside the layers have own = -1 and are not judged. Used names from other
                // libraries give other = -1, which is never above a real layer, so they pass
                // without a check of their own.
                if (own >= 0 && other > own)
                {
                    wrong.Add($"{type} uses {used}");
                }
            }
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong.Distinct()));
    }

    [Fact]
    public void Game_code_touches_no_window_files_clock_or_system_random()
    {
        var wrong = new List<string>();
        foreach (var (type, uses) in Uses.Value)
        {
            int own = LayerOf(type);
            // Skips Hosting, which may touch the system, and types that belong to no layer.
            if (own < 0 || own >= GameLayers)
            {
                continue;
            }
            wrong.AddRange(uses.Where(Forbidden).Select(u => $"{type} uses {u}"));
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong.Distinct()));
    }

    [Fact]
    public void Only_the_hosting_layer_calls_the_system()
    {
        // Opens the assembly again instead of asking Uses, because the map keeps names and not
        // whether a method is a P/Invoke.
        using var module = ModuleDefinition.ReadModule(typeof(World).Assembly.Location);
        var wrong = module.GetTypes()
            .Where(t => LayerOf(t.FullName) is >= 0 and < GameLayers)
            .SelectMany(t => t.Methods.Where(m => m.IsPInvokeImpl).Select(m => $"{t.FullName}::{m.Name}"))
            .ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        // Some type in the assembly must declare a P/Invoke, or the empty list above would prove
        // nothing about the filter.
        Assert.Contains(module.GetTypes().SelectMany(t => t.Methods), m => m.IsPInvokeImpl);
    }

    [Fact]
    public void The_game_assembly_references_no_host_and_no_window_library()
    {
        using var module = ModuleDefinition.ReadModule(typeof(World).Assembly.Location);
        // These are the references in the assembly's own metadata. The C# compiler leaves out a
        // referenced library that no code uses, so a name here means real use.
        var names = module.AssemblyReferences.Select(r => r.Name).ToList();
        Assert.DoesNotContain(names, n => n.StartsWith("Raylib", StringComparison.Ordinal) || n.StartsWith("SDL3", StringComparison.Ordinal) || n.StartsWith("Wakaremichi.", StringComparison.Ordinal) || n == "wakaremichi-headless");
    }

    [Fact]
    public void The_reader_sees_what_the_code_uses()
    {
        // Without these the rules above would pass on a reader that sees nothing.
        var uses = Uses.Value;
        // A use of a lower layer, then one from Hosting down into the game: if generated names or
        // the "Type::member" form changed, these lookups would fail before the rules went quiet.
        Assert.Contains("Wakaremichi.Record.Database", uses["Wakaremichi.Expedition.GameControl"]);
        Assert.Contains("Wakaremichi.Expedition.GameControl", uses["Wakaremichi.Hosting.Trace"]);
        Assert.Contains(uses["Wakaremichi.Hosting.FilePreferenceStore"], Forbidden);
        Assert.Contains("System.DateTime::get_UtcNow", uses["Wakaremichi.Hosting.FilePreferenceStore"]);
        Assert.True(Forbidden("System.IO.FileStream") && Forbidden("System.DateTime::get_Now") && !Forbidden("System.IO.Path"));
    }

    /// <summary>
    /// Indexed by the same number as Layers, so the two must keep one order and one length. The
    /// expected messages in SourceCases spell these names out.
    /// </summary>
    private static readonly string[] LayerNames = ["Engine", "Record", "game (Expedition, Screens, Ads)", "Hosting"];

    /// <summary>
    /// Built from the assembly once; Wrong then only reads it, so one instance serves every file
    /// and every sample case.
    /// </summary>
    private static readonly Lazy<SourceNames> Names = new(() => SourceNames.Read(typeof(World).Assembly.Location));

    [Fact]
    public void No_source_file_names_a_higher_layer()
    {
        // The sources are found from the folder the tests run in, so this test has to run from
        // inside the repository tree.
        string root = RepoRoot();
        string library = Path.Combine(root, "src", "Wakaremichi");
        var wrong = new List<string>();
        // Ordinal order keeps the failure list the same on every file system.
        foreach (string file in Directory.EnumerateFiles(library, "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // Wrong splits the path on '/' and expects it to begin with src/Wakaremichi, so
            // Windows separators are turned round first.
            string shown = Path.GetRelativePath(root, file).Replace('\\', '/');
            // The third segment is the folder directly under the library, so build output such as
            // src/Wakaremichi/obj/x.cs is passed over before Wrong can report it as lying outside
            // the layers.
            if (shown.Split('/') is [_, _, "bin" or "obj", ..])
            {
                continue;
            }
            wrong.AddRange(Names.Value.Wrong(shown, File.ReadAllText(file)));
        }
        // A global using in the project file reaches every file as one in a source file does.
        foreach (string project in new[] { Path.Combine(library, "Wakaremichi.csproj"), Path.Combine(root, "Directory.Build.props") })
        {
            foreach (Match m in ProjectUsing().Matches(File.ReadAllText(project)))
            {
                // Engine, index 0, is the one layer that every file may name. A project-wide using
                // of Record (1) would already open it to Engine's files, so anything above 0 is
                // wrong.
                if (Names.Value.LayerOfNamespace(m.Groups[1].Value) > 0)
                {
                    wrong.Add($"{Path.GetRelativePath(root, project)}: <Using Include=\"{m.Groups[1].Value}\"> reaches the lower layers' files");
                }
            }
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    // Each case is one file's text and what the reader must say of it: the line and the layer named, or nothing.
    public static TheoryData<string, string, string?> SourceCases => new()
    {
        { "src/Wakaremichi/Record/A.cs", "using Wakaremichi.Engine;\nusing Wakaremichi.Expedition;\nnamespace Wakaremichi.Record;\n", ":2: the Record layer names Wakaremichi.Expedition of the game (Expedition, Screens, Ads) layer" },
        { "src/Wakaremichi/Record/A.cs", "namespace Wakaremichi.Record;\nclass A\n{\n    int F() => Expedition.TurnKind.Battle;\n}\n", ":4: the Record layer names Wakaremichi.Expedition of the game" },
        { "src/Wakaremichi/Record/A.cs", "namespace Wakaremichi.Record;\nclass A\n{\n    int F() => global::Wakaremichi.Hosting.ExitCodes.Usage;\n}\n", ":4: the Record layer names Wakaremichi.Hosting of the Hosting layer" },
        { "src/Wakaremichi/Engine/A.cs", "using static Wakaremichi.Record.Database;\nnamespace Wakaremichi.Engine;\n", ":1: the Engine layer names Wakaremichi.Record of the Record layer" },
        { "src/Wakaremichi/Record/A.cs", "namespace Wakaremichi.Record\n{\n    using Screens;\n}\n", ":3: the Record layer names Wakaremichi.Screens of the game" },
        // A constant leaves no trace in the compiled code, even behind a global using elsewhere.
        { "src/Wakaremichi/Record/A.cs", "namespace Wakaremichi.Record;\nclass A\n{\n    string F(int x) => $\"{x} of {GameControl.HEAL_PRICE}\";\n}\n", ":4: the Record layer uses the constant GameControl.HEAL_PRICE of Wakaremichi.Expedition.GameControl (the game" },
        { "src/Wakaremichi/Engine/A.cs", "namespace Wakaremichi.Engine;\nclass A\n{\n    int F() =>\n        TurnKind\n            .Battle;\n}\n", ":5: the Engine layer uses the constant TurnKind.Battle of Wakaremichi.Expedition.TurnKind (the game" },
        { "src/Wakaremichi/Expedition/A.cs", "global using Wakaremichi.Hosting;\nnamespace Wakaremichi.Expedition;\n", ":1: a global using of Wakaremichi.Hosting reaches the lower layers' files" },
        { "src/Wakaremichi/Record/A.cs", "namespace Wakaremichi.Expedition;\n", ":1: namespace Wakaremichi.Expedition of the game (Expedition, Screens, Ads) layer in the Record layer's folder" },
        { "src/Wakaremichi/Tools/A.cs", "namespace Wakaremichi.Record;\n", ": the file lies outside the layers' folders" },
        { "src/Wakaremichi/Record/A.cs", "namespace Wakaremichi.Record;\nclass A\n{\n    /* never closed\n}\n", ": the reader could not follow" },
        // What the reader must let pass: names in comments and texts, lower layers, a layer's own, Engine's own Ads.
        { "src/Wakaremichi/Record/A.cs", "namespace Wakaremichi.Record;\nclass A\n{\n    string S = \"{\\\"\";\n}\n", null },
        { "src/Wakaremichi/Record/A.cs", "using Wakaremichi.Engine;\nnamespace Wakaremichi.Record;\n// GameControl.HEAL_PRICE, using Wakaremichi.Expedition;\n/* Expedition.GameControl.BUY_KEY */\nclass A\n{\n    string S = \"Wakaremichi.Hosting.Trace\" + @\"Expedition.\"\"TurnKind.Battle\" + $\"{{TurnKind.Battle}}\" + '\\'';\n    string R = \"\"\"\n        Screens.FlashCode.Red\n        \"\"\";\n    int K = Engine.Rgba.White.GetHashCode() + Database.START_HP + ItemId.Potion;\n}\n", null },
        { "src/Wakaremichi/Engine/Ads/A.cs", "namespace Wakaremichi.Engine.Ads;\nclass A\n{\n    object F() => Ads.AdsClient.Off;\n}\n", null },
        { "src/Wakaremichi/Hosting/A.cs", "using Wakaremichi.Expedition;\nnamespace Wakaremichi.Hosting;\nclass A\n{\n    int F() => GameControl.HEAL_PRICE + Expedition.TurnKind.Battle;\n}\n", null },
    };

    [Theory]
    [MemberData(nameof(SourceCases))]
    public void The_source_reader_finds_each_way_of_naming_a_higher_layer_and_nothing_else(string path, string text, string? expected)
    {
        // Calls the same method as the check on the real sources, with a made-up path. The path
        // matters, since its third segment decides the layer the text is judged as.
        var found = Names.Value.Wrong(path, text);
        if (expected is null)
        {
            Assert.Empty(found);
            return;
        }
        // Exactly one finding is wanted, so a case also fails when one place is reported twice,
        // say as a qualified name and again as a constant.
        string line = Assert.Single(found);
        // A prefix is enough, which lets a case leave out the tail of the message, such as the
        // quoted source line.
        Assert.StartsWith(path + expected, line, StringComparison.Ordinal);
    }

    private static string RepoRoot()
    {
        // Climbs from the test output folder until a folder holds the solution file. Parent is
        // null above the drive's root, which ends the loop and leads to the throw.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Wakaremichi.sln")))
            {
                return d.FullName;
            }
        }
        throw new DirectoryNotFoundException("Wakaremichi.sln above " + AppContext.BaseDirectory);
    }

    [GeneratedRegex(@"<Using\s+Include=""(Wakaremichi[\w.]*)""")]
    private static partial Regex ProjectUsing();

    /// <summary>
    /// What the sources of each layer name of the layers above: using directives, qualified names
    /// (resolved the way the compiler looks a namespace up from the file's own), and constants of a
    /// higher layer's type, which the compiled code does not show. Comments and texts are passed over;
    /// what an interpolated text holds in braces is code.
    /// </summary>
    private sealed partial class SourceNames
    {
        /// <summary>
        /// Holds every namespace of the assembly together with its parents: Wakaremichi.Engine.Ads
        /// also enters Wakaremichi.Engine and Wakaremichi. Resolve needs the parents, because it
        /// tests a name one segment at a time.
        /// </summary>
        private readonly HashSet<string> namespaces = new(StringComparer.Ordinal);

        // By a type's simple name: the layers that declare a type of that name, and the constants each declares.
        private readonly Dictionary<string, List<(int Layer, string Type, HashSet<string> Constants)>> types = new(StringComparer.Ordinal);

        public static SourceNames Read(string assembly)
        {
            var names = new SourceNames();
            using var module = ModuleDefinition.ReadModule(assembly);
            foreach (var type in module.GetTypes())
            {
                // Cecil gives a nested type an empty namespace, so the namespace is taken from the
                // outermost type around it.
                var outer = type;
                while (outer.DeclaringType is not null)
                {
                    outer = outer.DeclaringType;
                }
                // Cuts the last segment off on each turn; a name with no dot left becomes "" and
                // ends the loop, and a type without a namespace does not enter it.
                for (string ns = outer.Namespace; ns.Length > 0; ns = ns.LastIndexOf('.') is var dot and > 0 ? ns[..dot] : "")
                {
                    names.namespaces.Add(ns);
                }
                int layer = names.LayerOfNamespace(outer.Namespace);
                if (layer < 0)
                {
                    continue;
                }
                // Metadata names a generic type with its arity, as in Pool`1, while source code
                // writes Pool, so the part from the backquote on is dropped.
                string simple = type.Name.Split('`')[0];
                // HasConstant is true for const fields and also for enum members, which is how
                // TurnKind.Battle and GameControl.HEAL_PRICE are found by the same lookup.
                var constants = type.Fields.Where(f => f.HasConstant).Select(f => f.Name).ToHashSet(StringComparer.Ordinal);
                // Types of one simple name share a list, since a bare name in a source file does
                // not tell which of them is meant.
                if (!names.types.TryGetValue(simple, out var list))
                {
                    names.types[simple] = list = [];
                }
                // Cecil writes a nested type as Outer/Inner; the dot gives the name as a reader
                // would write it in C#.
                list.Add((layer, type.FullName.Replace('/', '.'), constants));
            }
            return names;
        }

        /// <summary>
        /// LayerOf looks for a layer's name followed by a dot, so the dot lets a bare
        /// Wakaremichi.Engine match itself. An empty name becomes "." and gives -1.
        /// </summary>
        public int LayerOfNamespace(string ns) => LayerOf(ns + ".");

        /// <summary>Every place in one file where it names a higher layer, as "path:line: what".</summary>
        public List<string> Wrong(string path, string text)
        {
            var wrong = new List<string>();
            string[] parts = path.Split('/');
            // The pattern wants a folder and something below it: src/Wakaremichi/Record/A.cs gives
            // Record, layer 1. A file straight under src/Wakaremichi has too few segments and gets
            // -1, like one in an unknown folder.
            int layer = parts is ["src", "Wakaremichi", var folder, _, ..] ? LayerOfNamespace("Wakaremichi." + folder) : -1;
            if (layer < 0)
            {
                wrong.Add($"{path}: the file lies outside the layers' folders, so no layer rule reaches it");
                return wrong;
            }
            // Code keeps the length and line breaks of the text, so a match offset in code can be
            // used directly in text by Line and Shown.
            string code = Code(text);
            // Braces in comments and literals are blanked and those around interpolated code are
            // kept in pairs, so a file read rightly has equal counts. An unclosed comment swallows
            // the closing braces after it and shows up here.
            if (code.Count(c => c == '{') != code.Count(c => c == '}'))
            {
                // A reader lost in a text or a comment would pass over what follows.
                wrong.Add($"{path}: the reader could not follow this file's comments and texts (its braces do not pair)");
                return wrong;
            }
            int Line(int at) => text.AsSpan(0, at).Count('\n') + 1;
            string Shown(int at)
            {
                // Searches back from the character before the offset, as a match can start right
                // at a line's beginning; Max keeps the start index valid at offset 0. The line
                // comes from text, not code, so the message shows it with its literals.
                int start = text.LastIndexOf('\n', Math.Max(0, at - 1)) + 1;
                int end = text.IndexOf('\n', at);
                return text[start..(end < 0 ? text.Length : end)].Trim();
            }
            string Where(int at) => $"{path}:{Line(at)}: the {LayerNames[layer]} layer";

            // Each place is told once: a qualified name that is wrong is not told again for its constant.
            var told = new List<(int From, int To)>();
            string fileNamespace = "";
            // This pass has to come first: it sets fileNamespace, from which Resolve looks names
            // up in the passes below.
            foreach (Match m in NamespaceDeclaration().Matches(code))
            {
                told.Add((m.Index, m.Index + m.Length));
                fileNamespace = Dotted(m.Groups[1].Value);
                int declared = LayerOfNamespace(fileNamespace);
                // Any difference counts, a lower layer too, because the folder decides which rules
                // a file is held to and the namespace decides how the compiled types are judged.
                if (declared != layer)
                {
                    wrong.Add($"{path}:{Line(m.Index)}: namespace {fileNamespace} of the {(declared < 0 ? "no" : LayerNames[declared])} layer in the {LayerNames[layer]} layer's folder");
                }
            }

            foreach (Match m in UsingDirective().Matches(code))
            {
                // Every directive is marked as told, allowed or not, so the passes below do not
                // read its name again as a qualified name or a constant.
                told.Add((m.Index, m.Index + m.Length));
                // Resolve keeps just the namespace part, so `using static
                // Wakaremichi.Record.Database` gives Wakaremichi.Record. A short `using Screens`
                // inside a namespace block is completed from the file's namespace.
                string target = Resolve(m.Groups["global"].Success, Dotted(m.Groups["name"].Value).Split('.'), fileNamespace);
                int other = LayerOfNamespace(target);
                // Tested before the ordinary rule and against 0, not the file's own layer: a
                // global using of Record is reported even in a Record file, as it reaches Engine's
                // files too.
                if (m.Groups["everywhere"].Success && other > 0)
                {
                    wrong.Add($"{path}:{Line(m.Index)}: a global using of {target} reaches the lower layers' files: {Shown(m.Index)}");
                }
                else if (other > layer)
                {
                    wrong.Add($"{Where(m.Index)} names {target} of the {LayerNames[other]} layer: {Shown(m.Index)}");
                }
            }

            foreach (Match m in QualifiedName().Matches(code))
            {
                if (Told(m.Index))
                {
                    continue;
                }
                string target = Resolve(m.Groups["global"].Success, Dotted(m.Groups["name"].Value).Split('.'), fileNamespace);
                int other = LayerOfNamespace(target);
                if (other > layer)
                {
                    // Only wrong names are marked. In Expedition.TurnKind.Battle the next pass
                    // would otherwise meet TurnKind.Battle inside this span and report the same
                    // place again.
                    told.Add((m.Index, m.Index + m.Length));
                    wrong.Add($"{Where(m.Index)} names {target} of the {LayerNames[other]} layer: {Shown(m.Index)}");
                }
            }

            foreach (Match m in MemberAccess().Matches(code))
            {
                if (Told(m.Index))
                {
                    continue;
                }
                string type = m.Groups[1].Value;
                string member = m.Groups[2].Value;
                // The name may mean a type of that name in the file's own layer or below, so one
                // such declaration is enough to let it pass. Names that are no type of the layers
                // are dropped here as well.
                if (!types.TryGetValue(type, out var declared) || declared.Any(d => d.Layer <= layer))
                {
                    continue;
                }
                // Other members of a higher type are left to No_layer_uses_a_higher_one, which
                // sees them in the compiled code. If two higher layers declare the same type and
                // constant, each gives its own line.
                foreach (var d in declared.Where(d => d.Constants.Contains(member)))
                {
                    wrong.Add($"{Where(m.Index)} uses the constant {type}.{member} of {d.Type} (the {LayerNames[d.Layer]} layer), which the compiled code does not show: {Shown(m.Index)}");
                }
            }
            return wrong;

            // Spans are half-open, so a match that starts right where one ends is still read.
            bool Told(int at) => told.Any(s => at >= s.From && at < s.To);
        }

        /// <summary>The namespace a dotted name starts with, looked up from the file's namespace outwards; "" when it is none of the game's.</summary>
        private string Resolve(bool global, string[] parts, string fileNamespace)
        {
            // Scopes run from the innermost outwards: a file in Wakaremichi.Record tries
            // Wakaremichi.Record, then Wakaremichi, then the bare name. With global:: the bare
            // name is the sole scope.
            var scopes = new List<string>();
            if (!global)
            {
                for (string ns = fileNamespace; ns.Length > 0; ns = ns.LastIndexOf('.') is var dot and > 0 ? ns[..dot] : "")
                {
                    scopes.Add(ns);
                }
            }
            scopes.Add("");
            foreach (string scope in scopes)
            {
                string name = scope.Length == 0 ? parts[0] : scope + "." + parts[0];
                // The first scope that knows the first segment wins, so order matters: in
                // Wakaremichi.Engine.Ads, a plain Ads is found as Wakaremichi.Engine.Ads before
                // the outer scope could offer Wakaremichi.Ads.
                if (!namespaces.Contains(name))
                {
                    continue;
                }
                // Grows the name while it is still a known namespace and so stops at the type:
                // Expedition.TurnKind.Battle in a Record file ends as Wakaremichi.Expedition.
                for (int i = 1; i < parts.Length && namespaces.Contains(name + "." + parts[i]); i++)
                {
                    name += "." + parts[i];
                }
                return name;
            }
            return "";
        }

        /// <summary>
        /// The patterns let a name run over spaces and line breaks around its dots; these must go
        /// before the name is split and looked up.
        /// </summary>
        private static string Dotted(string name) => Whitespace().Replace(name, "");

        /// <summary>
        /// The text with every comment and the letters of every text and character literal blanked
        /// (line breaks kept, so offsets and lines stay those of the file); the code in the braces of
        /// an interpolated text is kept.
        /// </summary>
        private static string Code(string text)
        {
            // The scan reads the untouched text and writes blanks into this copy, so what is
            // already blanked cannot mislead the steps that follow.
            var code = new StringBuilder(text);
            int i = 0;
            Skip(text, code, ref i, closeBraces: 0);
            return code.ToString();
        }

        private static void Blank(StringBuilder code, int from, int to)
        {
            // The upper bound is checked because a step over an escape can carry the caller's
            // position past the end of the text.
            for (int k = from; k < to && k < code.Length; k++)
            {
                if (code[k] is not '\n' and not '\r')
                {
                    code[k] = ' ';
                }
            }
        }

        // Code from i on, until the end or (inside an interpolation) the braces that close it.
        private static void Skip(string t, StringBuilder code, ref int i, int closeBraces)
        {
            // Counts braces opened by the interpolated code itself, such as an object initializer,
            // so that their closing braces do not end the interpolation. With closeBraces 0, the
            // whole file, it stays unused.
            int depth = 0;
            while (i < t.Length)
            {
                char c = t[i];
                if (c == '/' && i + 1 < t.Length && t[i + 1] == '/')
                {
                    // Stops before the line break, which is left for the main loop; a comment on
                    // the last line runs to the end of the text.
                    int end = t.IndexOf('\n', i);
                    end = end < 0 ? t.Length : end;
                    Blank(code, i, end);
                    i = end;
                }
                else if (c == '/' && i + 1 < t.Length && t[i + 1] == '*')
                {
                    int end = t.IndexOf("*/", i + 2, StringComparison.Ordinal);
                    // A comment with no end takes the rest of the file, and the brace count in
                    // Wrong then reports it.
                    end = end < 0 ? t.Length : end + 2;
                    Blank(code, i, end);
                    i = end;
                }
                else if (c == '\'')
                {
                    int start = i++;
                    // A backslash takes the next character with it, so '\'' does not end at its
                    // middle quote. The line break as a second stop keeps a stray quote from
                    // swallowing the lines below.
                    while (i < t.Length && t[i] != '\'' && t[i] != '\n')
                    {
                        i += t[i] == '\\' ? 2 : 1;
                    }
                    i++;
                    Blank(code, start, i);
                }
                else if (c is '"' or '$' or '@' && LiteralStart(t, i) is var (dollars, verbatim, quotes, opening))
                {
                    // Literal calls Skip again for each interpolation, so literals nested inside
                    // braces are handled to any depth.
                    Literal(t, code, ref i, dollars, verbatim, quotes, opening);
                }
                else if (closeBraces > 0 && c == '{')
                {
                    depth++;
                    i++;
                }
                else if (closeBraces > 0 && c == '}')
                {
                    if (depth > 0)
                    {
                        depth--;
                        i++;
                        continue;
                    }
                    // Leaves i on the closing brace; Literal steps over it, as it knows how many
                    // belong together.
                    return;
                }
                else
                {
                    i++;
                }
            }
        }

        // A text literal starting at i: how many $, whether @, how many opening quotes, and its first letter.
        private static (int Dollars, bool Verbatim, int Quotes, int Opening)? LiteralStart(string t, int i)
        {
            if (i > 0 && (char.IsLetterOrDigit(t[i - 1]) || t[i - 1] == '_') && t[i] == '@')
            {
                return null;
            }
            int j = i;
            int dollars = 0;
            bool verbatim = false;
            // Takes the prefix in either order, so $@ and @$ read alike, and counts the dollars
            // because a raw literal's count sets how many braces open its code.
            while (j < t.Length && (t[j] == '$' || t[j] == '@'))
            {
                dollars += t[j] == '$' ? 1 : 0;
                verbatim |= t[j] == '@';
                j++;
            }
            int quotes = 0;
            while (j + quotes < t.Length && t[j + quotes] == '"')
            {
                quotes++;
            }
            if (quotes == 0)
            {
                return null;
            }
            // "" is an empty text, """ or more opens a raw one.
            quotes = quotes >= 3 ? quotes : 1;
            // For "" the count is 1 and Opening points at the second quote, so Literal meets the
            // closing quote at once.
            return (dollars, verbatim, quotes, j + quotes);
        }

        private static void Literal(string t, StringBuilder code, ref int i, int dollars, bool verbatim, int quotes, int opening)
        {
            // Marks where the stretch not yet blanked begins; it moves on after each
            // interpolation, which is how the code between two stretches survives.
            int start = i;
            i = opening;
            string close = new('"', quotes);
            int braces = Math.Max(1, dollars);
            while (i < t.Length)
            {
                // Only a regular literal has backslash escapes. Verbatim and raw ones take a
                // backslash as a letter, so there it must not hide the quote after it.
                if (quotes == 1 && !verbatim && t[i] == '\\')
                {
                    // Jumps over the escaped character, so \" does not close the text.
                    i += 2;
                }
                else if (quotes == 1 && verbatim && t[i] == '"' && i + 1 < t.Length && t[i + 1] == '"')
                {
                    // Two quotes in a verbatim text stand for one and do not end it; this has to
                    // be tested before the closing quote is.
                    i += 2;
                }
                else if (string.CompareOrdinal(t, i, close, 0, quotes) == 0)
                {
                    i += quotes;
                    break;
                }
                else if (quotes == 1 && !verbatim && t[i] == '\n')
                {
                    // A regular literal cannot run over a line break, so a misread quote costs at
                    // most the rest of its line.
                    break;
                }
                else if (dollars > 0 && Run(t, i, '{') is var run && run >= braces)
                {
                    // A single $ doubles a brace to write one; $$ and more open with exactly their count.
                    if (dollars == 1 && run >= 2)
                    {
                        // Takes one escaped pair at a time. In {{{x}}} after a single $, the first
                        // two braces are text, and the run of one that remains then opens the
                        // code.
                        i += 2;
                        continue;
                    }
                    // With $$ and three braces the run is 3 and braces is 2: the first brace is
                    // text and the last two open the code.
                    i += run - braces;
                    // Blanks the text up to the opening braces but not the braces themselves; the
                    // closing ones are kept too, so the count in Wrong stays even.
                    Blank(code, start, i);
                    i += braces;
                    Skip(t, code, ref i, braces);
                    // Steps over the full closing run. If fewer braces stand there, or the text
                    // has ended, it still moves by one so that the loop goes forward.
                    i += Run(t, i, '}') >= braces ? braces : 1;
                    start = i;
                }
                else
                {
                    i++;
                }
            }
            // Blanks the last stretch with its closing quotes, or the whole literal when it held
            // no code.
            Blank(code, start, i);
        }

        private static int Run(string t, int i, char c)
        {
            // Gives 0 at the end of the text or past it, so callers need no bounds check of their
            // own.
            int n = 0;
            while (i + n < t.Length && t[i + n] == c)
            {
                n++;
            }
            return n;
        }

        /// <summary>
        /// Ends at a semicolon or a brace, so it reads both the file-scoped and the block form. It
        /// runs on the blanked code, where a comment cannot pose as a declaration.
        /// </summary>
        [GeneratedRegex(@"^[ \t]*namespace\s+([\w.\s]+?)\s*[;{]", RegexOptions.Multiline)]
        private static partial Regex NamespaceDeclaration();

        /// <summary>
        /// The name must run up to the semicolon, so `using (...)` and `using var x = ...;` do not
        /// match. Static and an alias are passed over, and the name group holds the target.
        /// </summary>
        [GeneratedRegex(@"^[ \t]*(?<everywhere>global\s+)?using\s+(?:static\s+)?(?:\w+\s*=\s*)?(?<global>global\s*::\s*)?(?<name>[A-Za-z_][\w.\s]*?)\s*;", RegexOptions.Multiline)]
        private static partial Regex UsingDirective();

        /// <summary>
        /// Needs two segments at least. The look-behind refuses a start after a dot or a letter, so
        /// a chain is taken whole from its first name and not from its middle.
        /// </summary>
        [GeneratedRegex(@"(?<![\w.@])(?<global>global\s*::\s*)?(?<name>[A-Za-z_]\w*(?:\s*\.\s*[A-Za-z_]\w*)+)")]
        private static partial Regex QualifiedName();

        /// <summary>
        /// The member is in a look-ahead and is not consumed, so in A.B.C both A.B and B.C are
        /// tried. A dot before the name is allowed, which lets a type behind its namespace be seen.
        /// </summary>
        [GeneratedRegex(@"(?<![\w@])([A-Za-z_]\w*)(?=\s*\.\s*([A-Za-z_]\w*))")]
        private static partial Regex MemberAccess();

        [GeneratedRegex(@"\s+")]
        private static partial Regex Whitespace();
    }

    private static bool Forbidden(string used) =>
        ForbiddenTypes.Any(f => used.StartsWith(f, StringComparison.Ordinal)) || ForbiddenMembers.Contains(used);

    private static int LayerOf(string typeName)
    {
        for (int i = Layers.Length - 1; i >= 0; i--)
        {
            // The dot after the name keeps a namespace that merely begins alike from matching. The
            // test is on the start, so Wakaremichi.Engine.Ads.AdsClient belongs to Engine, not to
            // the layer of Wakaremichi.Ads.
            if (Layers[i].Any(ns => typeName.StartsWith(ns + ".", StringComparison.Ordinal)))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>For every type of the assembly (nested types count as their outermost type), the types and members it uses.</summary>
    private static Dictionary<string, HashSet<string>> ReadUses(string path)
    {
        var result = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        using var module = ModuleDefinition.ReadModule(path);
        foreach (var type in module.GetTypes())
        {
            var outer = type;
            while (outer.DeclaringType is not null)
            {
                outer = outer.DeclaringType;
            }
            // Types without a namespace, such as the assembly's <Module>, belong to no layer and
            // are left out.
            if (outer.Namespace.Length == 0)
            {
                continue;
            }
            // Nested types add to their outermost type's set. Lambdas that capture variables,
            // iterators and async methods are compiled into nested types, so their code still
            // counts for the class it was written in.
            if (!result.TryGetValue(outer.FullName, out var uses))
            {
                result[outer.FullName] = uses = new HashSet<string>(StringComparer.Ordinal);
            }
            AddType(uses, type.BaseType);
            foreach (var i in type.Interfaces)
            {
                AddType(uses, i.InterfaceType);
            }
            foreach (var f in type.Fields)
            {
                AddType(uses, f.FieldType);
            }
            foreach (var p in type.Properties)
            {
                AddType(uses, p.PropertyType);
            }
            foreach (var m in type.Methods)
            {
                AddType(uses, m.ReturnType);
                foreach (var p in m.Parameters)
                {
                    AddType(uses, p.ParameterType);
                }
                // Abstract and extern methods have no body; their return and parameter types are
                // already recorded above.
                if (!m.HasBody)
                {
                    continue;
                }
                foreach (var v in m.Body.Variables)
                {
                    AddType(uses, v.VariableType);
                }
                // Operands carry what the code calls, reads or names by type. Numbers, texts, jump
                // targets and missing operands match no case below and are passed over.
                foreach (var op in m.Body.Instructions.Select(i => i.Operand))
                {
                    switch (op)
                    {
                        case MethodReference mr:
                            AddType(uses, mr.DeclaringType);
                            // Writes the member beside its type, in the form ForbiddenMembers is
                            // matched against, such as System.DateTime::get_UtcNow.
                            uses.Add($"{Plain(mr.DeclaringType)}::{mr.Name}");
                            AddType(uses, mr.ReturnType);
                            foreach (var p in mr.Parameters)
                            {
                                AddType(uses, p.ParameterType);
                            }
                            // Type arguments of a generic call, as in Make<Foo>(), stand in the
                            // call's own argument list, so they have to be collected separately.
                            if (mr is GenericInstanceMethod gm)
                            {
                                foreach (var a in gm.GenericArguments)
                                {
                                    AddType(uses, a);
                                }
                            }
                            break;
                        case FieldReference fr:
                            AddType(uses, fr.DeclaringType);
                            uses.Add($"{Plain(fr.DeclaringType)}::{fr.Name}");
                            AddType(uses, fr.FieldType);
                            break;
                        case TypeReference tr:
                            AddType(uses, tr);
                            break;
                    }
                }
            }
        }
        return result;
    }

    private static void AddType(HashSet<string> uses, TypeReference? t)
    {
        switch (t)
        {
            case null:
            case GenericParameter:
                return;
            // A generic instance is itself a TypeSpecification, so this case must come first or
            // its arguments would be lost. List<Foo[]> records List`1 with its namespace, and Foo.
            case GenericInstanceType g:
                AddType(uses, g.ElementType);
                foreach (var a in g.GenericArguments)
                {
                    AddType(uses, a);
                }
                return;
            // Arrays, by-reference types and pointers are unwrapped until a named type is left.
            case TypeSpecification s:
                AddType(uses, s.ElementType);
                return;
        }
        uses.Add(Plain(t));
    }

    /// <summary>The type's name with its namespace; nested types as Outer/Inner, generics without their arguments.</summary>
    private static string Plain(TypeReference t)
    {
        // Loops because wrappers can be stacked, as in an array of a generic type; taking the
        // element type also drops the generic arguments, so one type has one spelling.
        while (t is TypeSpecification s)
        {
            t = s.ElementType;
        }
        return t.FullName;
    }
}
