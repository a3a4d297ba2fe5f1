using System.Text;
using Devkit.CommandLine;

namespace Devkit.Tests.CommandLine;

/// <summary>A terminal that is not interactive and keeps what is written to it, from any thread.</summary>
public sealed class CapturedTerminal
{
    private readonly Captured _out = new(), _error = new();

    public CapturedTerminal() => Terminal = new Terminal(_out, _error, Interactive: false);

    public Terminal Terminal { get; }

    public string[] OutLines => _out.Lines;

    public string[] ErrorLines => _error.Lines;

    /// <summary>Waits until a line of the output matches <paramref name="match"/>, and returns it.</summary>
    public async Task<string> WaitForLineAsync(Func<string, bool> match)
    {
        while (true)
        {
            if (OutLines.FirstOrDefault(match) is string line) return line;
            await Task.Delay(10);
        }
    }

    private sealed class Captured : TextWriter
    {
        private readonly StringBuilder _text = new();

        public override Encoding Encoding => Encoding.UTF8;

        public string[] Lines
        {
            get
            {
                lock (_text) return _text.ToString().Split(NewLine, StringSplitOptions.None)[..^1];
            }
        }

        public override void Write(char value)
        {
            lock (_text) _text.Append(value);
        }

        public override void Write(string? value)
        {
            lock (_text) _text.Append(value);
        }

        public override void WriteLine(string? value)
        {
            lock (_text) _text.Append(value).Append(NewLine);
        }
    }
}
