using System.CommandLine;
using System.CommandLine.Invocation;
using Wakaremichi.Hosting;

namespace Wakaremichi;

/// <summary>Makes the command line's --version say the game's version and commit in one plain line.</summary>
internal sealed class VersionPrinter(string program) : SynchronousCommandLineAction
{
    public static void Use(RootCommand root, string program)
    {
        foreach (var option in root.Options.OfType<VersionOption>())
        {
            option.Action = new VersionPrinter(program);
        }
    }

    public override int Invoke(ParseResult parseResult)
    {
        parseResult.InvocationConfiguration.Output.WriteLine(BuildInfo.Describe(program));
        return 0;
    }
}
