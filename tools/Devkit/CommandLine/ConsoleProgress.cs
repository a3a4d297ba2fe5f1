using Devkit.Packing;
using Spectre.Console;

namespace Devkit.CommandLine;

/// <summary>Shows a pack's progress: a bar per stage on an interactive terminal, one line per stage otherwise.</summary>
public static class ConsoleProgress
{
    public static T Run<T>(Func<IPackProgress, T> work)
    {
        if (!AnsiConsole.Profile.Capabilities.Interactive) return work(new Lines());
        T result = default!;
        AnsiConsole.Progress()
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn())
            .Start(context =>
            {
                var bars = new Bars(context);
                result = work(bars);
                bars.Finish();
            });
        return result;
    }

    private sealed class Bars(ProgressContext context) : IPackProgress
    {
        private ProgressTask? _current;

        public void BeginStage(string name, int steps)
        {
            Finish();
            _current = context.AddTask(name, maxValue: Math.Max(steps, 1));
            if (steps == 0) Finish();
        }

        public void Advance() => _current?.Increment(1);

        public void Finish()
        {
            if (_current is null) return;
            _current.Value = _current.MaxValue;
            _current.StopTask();
        }
    }

    private sealed class Lines : IPackProgress
    {
        public void BeginStage(string name, int steps) => Console.WriteLine(steps == 1 ? name : $"{name} ({steps})");
        public void Advance() { }
    }
}
