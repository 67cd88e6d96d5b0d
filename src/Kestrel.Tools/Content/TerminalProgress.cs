namespace Kestrel.Tools.Content;

/// <summary>
/// One status line on a terminal ("bundles 12/40 ui/shop"), redrawn in place at most twenty times a second
/// on standard error and cleared before each log line, so the build's own lines stay as they are. When
/// standard error is not a terminal, nothing is drawn: logs and pipes get the plain lines only.
/// </summary>
public sealed class TerminalProgress(TextWriter terminal)
{
    private long m_LastDraw;
    private bool m_Shown;
    private readonly Lock m_Lock = new();

    /// <summary>A progress for the console, or null when standard error is redirected.</summary>
    public static TerminalProgress? ForConsole() => Console.IsErrorRedirected ? null : new TerminalProgress(Console.Error);

    public void Report(string stage, int done, int total, string item)
    {
        long now = Environment.TickCount64;
        lock (m_Lock)
        {
            if (done < total && now - m_LastDraw < 50) return;
            m_LastDraw = now;
            var text = $"{stage} {done}/{total} {item}";
            int width = Console.IsErrorRedirected ? 80 : Math.Max(20, Console.BufferWidth - 1);
            if (text.Length > width) text = text[..width];
            terminal.Write("\r\u001b[K" + text);
            terminal.Flush();
            m_Shown = true;
        }
    }

    public void Clear()
    {
        lock (m_Lock)
        {
            if (!m_Shown) return;
            terminal.Write("\r\u001b[K");
            terminal.Flush();
            m_Shown = false;
        }
    }

    /// <summary>A writer for the build's log lines that clears the status line first.</summary>
    public TextWriter Around(TextWriter log) => new ClearingWriter(this, log);

    private sealed class ClearingWriter(TerminalProgress progress, TextWriter inner) : TextWriter
    {
        public override System.Text.Encoding Encoding => inner.Encoding;

        public override void Write(char value)
        {
            progress.Clear();
            inner.Write(value);
        }

        public override void Write(string? value)
        {
            progress.Clear();
            inner.Write(value);
        }

        public override void WriteLine(string? value)
        {
            progress.Clear();
            inner.WriteLine(value);
        }

        public override void Flush() => inner.Flush();
    }
}
