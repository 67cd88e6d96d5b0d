using Spectre.Console;

namespace Kestrel.Tools.Pak;

/// <summary>A progress bar on standard error, so standard output keeps only the command's results.</summary>
internal static class Progress
{
    /// <summary>Runs <paramref name="work"/>, which calls the step action once per item of <paramref name="total"/>.</summary>
    public static void Run(string label, int total, Action<Action> work)
    {
        // Logs and pipes get the results only, not a redrawn bar.
        if (Console.IsErrorRedirected)
        {
            work(() => { });
            return;
        }
        var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(Console.Error) });
        console.Progress()
            .AutoClear(false)
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new RemainingTimeColumn())
            .Start(ctx =>
            {
                var task = ctx.AddTask(label, maxValue: Math.Max(total, 1));
                work(() => task.Increment(1));
                task.Value = task.MaxValue;
            });
    }
}
