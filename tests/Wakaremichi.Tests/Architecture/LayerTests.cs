/*
 * Reads the compiled game assembly with Mono.Cecil and checks its layering and its ban on window,
 * file, clock and random calls. ReadUses maps each outermost type to the names it uses, either a
 * type or "Type::Member", and the lazy Uses keeps that map for the tests. LayerOf turns a name
 * into a layer number and Forbidden checks it against the banned lists. The tests for P/Invoke and
 * assembly references open the module themselves, as the map holds neither.
 */
using Mono.Cecil;
using Wakaremichi.Engine;

namespace Wakaremichi.Tests.Architecture;

/// <summary>
/// The layers of docs/architecture.md, read from the compiled game: which namespace may use which,
/// and what the game code may not touch (the window library, files, the wall clock, System.Random),
/// so the game stays deterministic and runs the same in every host.
/// </summary>
public class LayerTests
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
    /// Layers with an index below this count as game code, which leaves out Hosting at index 3. It
    /// must be changed along with the table when a layer is added or removed below Hosting.
    /// </summary>
    private const int GameLayers = 3;

    /// <summary>
    /// Matched as prefixes: "System.IO.File" also catches System.IO.FileStream, and a final dot
    /// covers a whole namespace. System.IO.Path matches none and stays allowed.
    /// </summary>
    private static readonly string[] ForbiddenTypes =
    [
        "Raylib_cs.", "SDL.", "StbTrueTypeSharp.", "StbImageSharp.",
        "System.IO.File", "System.IO.Directory", "System.IO.StreamReader", "System.IO.StreamWriter", "System.IO.DriveInfo",
        "System.Random",
        "System.Diagnostics.Stopwatch",
    ];

    /// <summary>
    /// Matched whole, in the form ReadUses writes. Reading a property is a call to its get_ method,
    /// so DateTime itself may be used while its Now may not.
    /// </summary>
    private static readonly string[] ForbiddenMembers =
    [
        "System.DateTime::get_Now", "System.DateTime::get_UtcNow", "System.DateTime::get_Today",
        "System.DateTimeOffset::get_Now", "System.DateTimeOffset::get_UtcNow",
        "System.Environment::get_TickCount", "System.Environment::get_TickCount64",
        "System.TimeProvider::get_System",
    ];

    private static readonly Lazy<Dictionary<string, HashSet<string>>> Uses = new(() => ReadUses(typeof(World).Assembly.Location));

    [Fact]
    public void No_layer_uses_a_higher_one()
    {
        var wrong = new List<string>();
        foreach (var (type, uses) in Uses.Value)
        {
            int own = LayerOf(type);
            foreach (var used in uses)
            {
                int other = LayerOf(used);
                // Names outside the table have layer -1: as users they are skipped, and as used
                // types they can't exceed a real layer. Engine (0) using Record (1) is reported,
                // the reverse is not, and Expedition and Screens, both 2, may use each other.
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
        using var module = ModuleDefinition.ReadModule(typeof(World).Assembly.Location);
        var wrong = module.GetTypes()
            .Where(t => LayerOf(t.FullName) is >= 0 and < GameLayers)
            .SelectMany(t => t.Methods.Where(m => m.IsPInvokeImpl).Select(m => $"{t.FullName}::{m.Name}"))
            .ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        // Some method in the assembly must be a P/Invoke, or the empty list above would prove
        // nothing about the reader.
        Assert.Contains(module.GetTypes().SelectMany(t => t.Methods), m => m.IsPInvokeImpl);
    }

    [Fact]
    public void The_game_assembly_references_no_host_and_no_window_library()
    {
        using var module = ModuleDefinition.ReadModule(typeof(World).Assembly.Location);
        var names = module.AssemblyReferences.Select(r => r.Name).ToList();
        // The prefix with its dot rules out a reference to any assembly named under Wakaremichi,
        // so the game can't depend on a host built on it.
        Assert.DoesNotContain(names, n => n.StartsWith("Raylib", StringComparison.Ordinal) || n.StartsWith("SDL3", StringComparison.Ordinal) || n.StartsWith("Wakaremichi.", StringComparison.Ordinal) || n == "wakaremichi-headless");
    }

    [Fact]
    public void The_reader_sees_what_the_code_uses()
    {
        // Without these the rules above would pass on a reader that sees nothing.
        var uses = Uses.Value;
        // Looking up a missing type throws, so this also fails if GameControl is renamed or no
        // longer read.
        Assert.Contains("Wakaremichi.Record.Database", uses["Wakaremichi.Expedition.GameControl"]);
        Assert.Contains("Wakaremichi.Expedition.GameControl", uses["Wakaremichi.Hosting.Trace"]);
        Assert.Contains(uses["Wakaremichi.Hosting.FilePreferenceStore"], Forbidden);
        Assert.Contains("System.DateTime::get_UtcNow", uses["Wakaremichi.Hosting.FilePreferenceStore"]);
        Assert.True(Forbidden("System.IO.FileStream") && Forbidden("System.DateTime::get_Now") && !Forbidden("System.IO.Path"));
    }

    private static bool Forbidden(string used) =>
        ForbiddenTypes.Any(f => used.StartsWith(f, StringComparison.Ordinal)) || ForbiddenMembers.Contains(used);

    private static int LayerOf(string typeName)
    {
        for (int i = Layers.Length - 1; i >= 0; i--)
        {
            // The dot makes the match end at a whole namespace part, while namespaces further down
            // still belong to the layer.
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
            // Climbs out first, because a nested type has an empty namespace and would otherwise
            // be dropped by the test below.
            var outer = type;
            while (outer.DeclaringType is not null)
            {
                outer = outer.DeclaringType;
            }
            if (outer.Namespace.Length == 0)
            {
                continue;
            }
            // An outer type and its nested types fill the same set, in whatever order they are
            // met.
            if (!result.TryGetValue(outer.FullName, out var uses))
            {
                result[outer.FullName] = uses = new HashSet<string>(StringComparer.Ordinal);
            }
            // An interface has no base type; AddType ignores the null.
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
                if (!m.HasBody)
                {
                    continue;
                }
                foreach (var v in m.Body.Variables)
                {
                    AddType(uses, v.VariableType);
                }
                foreach (var op in m.Body.Instructions.Select(i => i.Operand))
                {
                    switch (op)
                    {
                        case MethodReference mr:
                            AddType(uses, mr.DeclaringType);
                            // Adds the member beside its type: reading DateTime.UtcNow gives
                            // "System.DateTime" and "System.DateTime::get_UtcNow", and only the
                            // second is banned.
                            uses.Add($"{Plain(mr.DeclaringType)}::{mr.Name}");
                            AddType(uses, mr.ReturnType);
                            foreach (var p in mr.Parameters)
                            {
                                AddType(uses, p.ParameterType);
                            }
                            // In a call such as Get<Button>() the signature holds only a type
                            // parameter, so Button is found through these arguments.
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

    /// <summary>
    /// Breaks a type down to the plain names in it: Dictionary&lt;string, World[]&gt; adds the
    /// dictionary, System.String and World. Type parameters name no real type and are left out.
    /// </summary>
    private static void AddType(HashSet<string> uses, TypeReference? t)
    {
        switch (t)
        {
            case null:
            case GenericParameter:
                return;
            // Must come before TypeSpecification, its base class, whose case would drop the
            // generic arguments.
            case GenericInstanceType g:
                AddType(uses, g.ElementType);
                foreach (var a in g.GenericArguments)
                {
                    AddType(uses, a);
                }
                return;
            case TypeSpecification s:
                AddType(uses, s.ElementType);
                return;
        }
        uses.Add(Plain(t));
    }

    /// <summary>The type's name with its namespace; nested types as Outer/Inner, generics without their arguments.</summary>
    private static string Plain(TypeReference t)
    {
        // Repeats because wrappers can be stacked: an array of List<int> first becomes List<int>
        // and then the open list type.
        while (t is TypeSpecification s)
        {
            t = s.ElementType;
        }
        return t.FullName;
    }
}
