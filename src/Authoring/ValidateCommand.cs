using Engine2D;

namespace Authoring;

/// <summary>"validate [content-dir]": loads every template and scene file of the content folder and names each problem.</summary>
public static class ValidateCommand
{
    /// <summary>The component types the game's content may name: the engine's and the game's.</summary>
    public static ComponentRegistry GameRegistry() =>
        ComponentRegistry.CreateDefault().RegisterAssembly(typeof(Game.GameAssembly).Assembly);

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        var root = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal)
            ? Path.GetFullPath(args[0])
            : Commands.FindContent(args, errors);
        if (root == null)
        {
            return 2;
        }

        if (!Directory.Exists(root))
        {
            errors.WriteLine($"no content folder at '{root}'");
            return 2;
        }

        Log.Detached.ConsoleEnabled = false;
        var report = ContentValidator.Validate(root, GameRegistry());
        foreach (var e in report.Errors)
        {
            errors.WriteLine(e);
        }

        output.WriteLine($"{report.Files.Count} template and scene file(s) under {root}: " +
            (report.Ok ? "all load." : $"{report.Errors.Count} error(s)."));
        return report.Ok ? 0 : 1;
    }
}
