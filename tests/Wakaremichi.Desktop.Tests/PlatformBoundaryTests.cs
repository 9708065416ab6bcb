/*
 * Reads the compiled desktop program with Mono.Cecil and checks that types outside the Platform
 * namespace declare no P/Invoke method and mention no SDL type in the places scanned. The scan in
 * Uses runs once, on first need, and both tests share its result. One test applies the rule, and
 * the other checks that the scan finds uses known to exist.
 */
using Mono.Cecil;

namespace Wakaremichi.Desktop.Tests;

/// <summary>Everything system-specific of the desktop host stays under Platform/: no P/Invoke and no SDL anywhere else.</summary>
public sealed class PlatformBoundaryTests
{
    private const string Platform = "Wakaremichi.Desktop.Platform";

    /// <summary>For each type of the desktop program, what of SDL it touches and whether it calls native code itself.</summary>
    private static readonly Lazy<Dictionary<string, (bool Native, HashSet<string> Sdl)>> Uses = new(() =>
    {
        var result = new Dictionary<string, (bool, HashSet<string>)>(StringComparer.Ordinal);
        using var module = ModuleDefinition.ReadModule(typeof(DesktopHost).Assembly.Location);
        // GetTypes also yields nested types. Their full names begin with the outer type's name, so
        // the namespace test still places them.
        foreach (var type in module.GetTypes())
        {
            var sdl = new HashSet<string>(StringComparer.Ordinal);
            bool native = false;
            void Note(TypeReference? t)
            {
                // Peels off pointers, arrays and other wrappers one at a time, checking each step
                // down to the plain type; a null type is skipped.
                for (var e = t; e is not null; e = (e as TypeSpecification)?.ElementType)
                {
                    // A nested type has an empty namespace of its own, so its declaring type is
                    // asked as well.
                    if (e.Namespace == "SDL" || (e.DeclaringType?.Namespace == "SDL"))
                    {
                        sdl.Add(e.FullName);
                    }
                }
            }
            foreach (var f in type.Fields)
            {
                Note(f.FieldType);
            }
            foreach (var m in type.Methods)
            {
                native |= m.IsPInvokeImpl;
                Note(m.ReturnType);
                foreach (var p in m.Parameters)
                {
                    Note(p.ParameterType);
                }
                // Abstract and extern methods have no instructions to read.
                if (!m.HasBody)
                {
                    continue;
                }
                foreach (var i in m.Body.Instructions)
                {
                    switch (i.Operand)
                    {
                        // A type reference is a member reference too, so the filter leaves it for
                        // the next case, where the type itself is noted and not its declaring
                        // type.
                        case MemberReference member when member is MethodReference or FieldReference:
                            Note(member.DeclaringType);
                            break;
                        case TypeReference t:
                            Note(t);
                            break;
                    }
                }
            }
            result[type.FullName] = (native, sdl);
        }
        return result;
    });

    /// <summary>
    /// The added dot keeps out a namespace that merely starts with the same letters.
    /// </summary>
    private static bool InPlatform(string type) => type.StartsWith(Platform + ".", StringComparison.Ordinal);

    [Fact]
    public void No_type_outside_platform_calls_native_code_or_sdl()
    {
        var wrong = Uses.Value
            .Where(kv => !InPlatform(kv.Key) && (kv.Value.Native || kv.Value.Sdl.Count > 0))
            .Select(kv => $"{kv.Key}: {(kv.Value.Native ? "P/Invoke " : "")}{string.Join(", ", kv.Value.Sdl)}")
            .ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void The_reader_sees_sdl_and_native_calls_where_they_are()
    {
        // Without these the rule above would pass on a reader that sees nothing.
        var uses = Uses.Value;
        // Matching by prefix also accepts types nested in the named one.
        Assert.Contains(uses, kv => kv.Key.StartsWith(Platform + ".Sdl.SdlVideo", StringComparison.Ordinal) && kv.Value.Sdl.Count > 0);
        Assert.Contains(uses, kv => kv.Key.StartsWith(Platform + ".X11Display", StringComparison.Ordinal) && kv.Value.Native);
    }
}
