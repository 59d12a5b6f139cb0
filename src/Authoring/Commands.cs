/*
 * Picks a command by the first argument and hands it the remaining ones, with the writers for
 * results and for problems. The exit code is the command's own, or 2 when the command is missing
 * or unknown. FindContent is shared by the commands to locate the content folder. It reports its
 * own failure and returns null, which callers turn into exit code 2.
 */
namespace Authoring;

/// <summary>The authoring tool's commands, run as "pindle-authoring &lt;command&gt; [options]".</summary>
public static class Commands
{
    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        // Asking for help succeeds with 0. Giving no arguments prints the same text but returns 2,
        // so a script that forgot the command sees a failure.
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            Usage(output);
            return args.Length == 0 ? 2 : 0;
        }

        var rest = args.AsSpan(1).ToArray();
        switch (args[0])
        {
            case "localization":
                return LocalizationCommand.Run(rest, output, errors);
            case "validate":
                return ValidateCommand.Run(rest, output, errors);
            default:
                errors.WriteLine($"unknown command '{args[0]}'");
                Usage(errors);
                return 2;
        }
    }

    /// <summary>The content folder: --content DIR, else "content" under the working folder or one of its parents.</summary>
    public static string? FindContent(string[] args, TextWriter errors)
    {
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--content")
            {
                if (i + 1 >= args.Length)
                {
                    errors.WriteLine("--content needs a folder");
                    return null;
                }

                // Made absolute but not checked for existence, so a missing folder shows up only
                // in the caller.
                return Path.GetFullPath(args[i + 1]);
            }
        }

        // Climbs until Parent is null at the root, and the nearest match wins. A "content" folder
        // counts only if it holds "Resources", so an unrelated folder of that name is passed over.
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "Resources")))
            {
                return candidate;
            }
        }

        errors.WriteLine("no content folder found; pass --content DIR");
        return null;
    }

    /// <summary>
    /// The writer is the caller's choice: normal output for help, the error writer after an unknown
    /// command.
    /// </summary>
    private static void Usage(TextWriter w)
    {
        w.WriteLine("usage: pindle-authoring <command> [options]");
        w.WriteLine("  validate [content-dir]");
        w.WriteLine("      loads every template and scene file under the content folder; each problem names file, JSON path and cause;");
        w.WriteLine("  localization [--content DIR] [--check]");
        w.WriteLine("      converts the CSV sheets named by Resources/LocalizationSettings.json into Resources/localization.json;");
        w.WriteLine("      with --check, only reports whether the committed table is up to date (exit 1 when not)");
    }
}
