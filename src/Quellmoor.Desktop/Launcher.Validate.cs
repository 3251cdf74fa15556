/*
 * Runs level validation from both ends, as Launcher.Run chooses. RunValidation gives the Validator
 * a command that starts this same assembly with --validate-worker, and a process started so ends
 * up in RunValidationWorker, which reads standard input and answers on standard output.
 * RunValidation relies on Resources.Root, which PrepareContent has set by then.
 */
using Quellmoor.Desktop.Validation;
using Quellmoor.Level.Validation;
using Quellmoor.Engine;

namespace Quellmoor.Desktop;

public static partial class Launcher
{
    private static int RunValidationWorker()
    {
        Debug.Sink = null; // standard output carries the answers
        return ValidationWorker.Run(Console.In, Console.Out);
    }

    /// <summary>Plays a folder of levels, prints the table (and draws the plot); non-zero when a level cannot be won.</summary>
    private static int RunValidation(DesktopOptions o)
    {
        if (o.ValidateFolder is { } folder && !Directory.Exists(folder))
        {
            Console.Error.WriteLine($"error: level folder {folder} does not exist");
            return ExitCodes.BadContent;
        }
        // Progress goes to standard error, which leaves standard output to the table and the plot
        // line; --attempts -3 becomes 0 here.
        var validator = new Validator
        {
            Assets = Resources.Root,
            Worker = WorkerCommand.Self(typeof(Launcher).Assembly, "--validate-worker", "--offline", "--assets", Resources.Root),
            Folder = o.ValidateFolder is null ? null : Path.GetFullPath(o.ValidateFolder),
            Attempts = Math.Max(0, o.Attempts),
            Progress = Console.Error,
        };
        var report = validator.Run();
        Console.Write(report.Format());
        if (o.Plot is { } plot)
        {
            CurvePlot.Save(report, Resources.Root, plot);
            Console.WriteLine("plot: " + Path.GetFullPath(plot));
        }
        return report.Unwinnable.Any() ? ExitCodes.Failed : ExitCodes.Ok;
    }
}
