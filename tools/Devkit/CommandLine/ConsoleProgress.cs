/*
 * Runs the caller's work inside a Spectre.Console progress display and hands its result back. The
 * work reports through IPackProgress: BeginStage closes the previous row and opens the next,
 * Advance counts one file and its bytes, and Run closes the last row. The byte total is kept in
 * the task's own state, where BytesColumn reads it.
 */
using Devkit.Packing;
using Spectre.Console;
using Spectre.Console.Rendering;

namespace Devkit.CommandLine;

/// <summary>
/// Shows a pack's progress on an interactive terminal: a row per stage with its bar, the files done,
/// their bytes and the time taken. Elsewhere it shows nothing.
/// </summary>
public static class ConsoleProgress
{
    private const string BytesKey = "bytes";

    public static T Run<T>(Terminal terminal, Func<IPackProgress, T> work)
    {
        if (!terminal.Interactive) return work(IPackProgress.None);
        // Only a placeholder: if work throws, the exception leaves Run before this can be
        // returned.
        T result = default!;
        AnsiConsole.Progress()
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new FilesColumn(), new BytesColumn(), new ElapsedTimeColumn())
            .Start(context =>
            {
                var rows = new Rows(context);
                result = work(rows);
                rows.Finish();
            });
        return result;
    }

    private sealed class Rows(ProgressContext context) : IPackProgress
    {
        private ProgressTask? _current;

        public void BeginStage(string name, int files)
        {
            Finish();
            // A maximum of at least 1 lets an empty stage, finished at once below, show a full
            // bar.
            _current = context.AddTask(name, maxValue: Math.Max(files, 1));
            _current.State.Update<long>(BytesKey, _ => 0);
            if (files == 0) Finish();
        }

        public void Advance(long bytes)
        {
            // Bytes reported before the first stage have no row and are dropped.
            if (_current is null) return;
            _current.State.Update<long>(BytesKey, done => done + bytes);
            _current.Increment(1);
        }

        /// <summary>
        /// Fills the bar even if fewer files were reported than BeginStage announced.
        /// </summary>
        public void Finish()
        {
            if (_current is null) return;
            _current.Value = _current.MaxValue;
            _current.StopTask();
        }
    }

    /// <summary>"120/1003 files".</summary>
    private sealed class FilesColumn : ProgressColumn
    {
        public override IRenderable Render(RenderOptions options, ProgressTask task, TimeSpan deltaTime) =>
            new Text($"{task.Value:0}/{task.MaxValue:0} files");
    }

    /// <summary>The bytes of the files done so far.</summary>
    private sealed class BytesColumn : ProgressColumn
    {
        public override IRenderable Render(RenderOptions options, ProgressTask task, TimeSpan deltaTime) =>
            new Text(ByteSize.Text(task.State.Get<long>(BytesKey)));
    }
}
