using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using Wakaremichi.Hosting;

namespace Wakaremichi;

/// <summary>
/// How both programs run their command line, so they agree: the exit codes under --help, a bad
/// option ends with the usage code, and an exception nobody caught becomes one short line.
/// </summary>
internal static class CommandLineRun
{
    public static int Invoke(RootCommand root, string[] args, bool runner)
    {
        Crash.HandleUnobserved();
        foreach (var help in root.Options.OfType<HelpOption>())
        {
            if (help.Action is HelpAction shown)
            {
                help.Action = new HelpWithExitCodes(shown, ExitCodes.HelpText(runner));
            }
        }
        var parsed = root.Parse(args);
        if (parsed.Action is ParseErrorAction)
        {
            foreach (var error in parsed.Errors)
            {
                Console.Error.WriteLine(error.Message);
            }
            Console.Error.WriteLine("See --help for the options.");
            return ExitCodes.Usage;
        }
        try
        {
            return parsed.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
        }
        catch (Exception e)
        {
            return Crash.Report(e);
        }
    }

    /// <summary>A value of the command line that cannot be used: its one line, and the usage code.</summary>
    public static int Refuse(string problem)
    {
        Console.Error.WriteLine(problem);
        return ExitCodes.Usage;
    }

    private sealed class HelpWithExitCodes(HelpAction inner, string exitCodes) : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            int code = inner.Invoke(parseResult);
            var output = parseResult.InvocationConfiguration.Output;
            output.Write(exitCodes);
            return code;
        }
    }
}
