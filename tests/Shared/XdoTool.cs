using System.Diagnostics;
using System.Globalization;

namespace Kestrel.Tests;

/// <summary>
/// Real OS input for a window, through xdotool (XTEST): the X server makes the same events a mouse and a
/// keyboard would, and the window library receives them as it would a person's. Coordinates are window
/// pixels from the top-left corner. Quick actions send the press and the release in one xdotool run,
/// so they are a few microseconds apart, well inside one frame.
/// </summary>
internal sealed class XdoTool
{
    private readonly VirtualDisplay m_Display;

    public string Window { get; }

    private XdoTool(VirtualDisplay display, string window)
    {
        m_Display = display;
        Window = window;
    }

    /// <summary>Waits for the visible window titled <paramref name="title"/> on <paramref name="display"/>, and gives it the keyboard.</summary>
    public static XdoTool FindWindow(VirtualDisplay display, string title, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (true)
        {
            var (code, output) = Run(display, ["search", "--onlyvisible", "--name", "^" + title + "$"], allowFailure: true);
            var id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
            if (code == 0 && id is not null)
            {
                var tool = new XdoTool(display, id);
                tool.Do("windowfocus", "--sync", id);
                return tool;
            }
            if (DateTime.UtcNow > until) throw new TimeoutException($"No window titled '{title}' appeared in {timeout.TotalSeconds} seconds.");
            Thread.Sleep(200);
        }
    }

    /// <summary>Moves the pointer over (x, y) of the window.</summary>
    public void MoveTo(int x, int y) => Do(Move(x, y));

    /// <summary>A quick click: press and release together, at (x, y).</summary>
    public void Click(int x, int y, int button = 1) => Do([.. Move(x, y), "mousedown", N(button), "mouseup", N(button)]);

    /// <summary>Two quick clicks 40 ms apart, as a double-click.</summary>
    public void DoubleClick(int x, int y) =>
        Do([.. Move(x, y), "mousedown", "1", "mouseup", "1", "sleep", "0.04", "mousedown", "1", "mouseup", "1"]);

    /// <summary>A quick tap of a key (an X key name: "Return", "BackSpace", "a"), with modifiers ("ctrl", "shift") held around it.</summary>
    public void Tap(string key, params string[] modifiers)
    {
        var args = new List<string>();
        foreach (var m in modifiers) args.AddRange(["keydown", m]);
        args.AddRange(["keydown", key, "keyup", key]);
        foreach (var m in modifiers.Reverse()) args.AddRange(["keyup", m]);
        Do([.. args]);
    }

    /// <summary>Holds a key down for <paramref name="seconds"/>: the X server repeats it as a held key on a keyboard does.</summary>
    public void Hold(string key, double seconds) =>
        Do("keydown", key, "sleep", seconds.ToString(CultureInfo.InvariantCulture), "keyup", key);

    /// <summary>Types Latin text key by key, <paramref name="delayMs"/> between keys.</summary>
    public void Type(string text, int delayMs = 8) => Do("type", "--delay", N(delayMs), "--", text);

    /// <summary>Wheel notches over (x, y): positive turns away from the user (up), negative towards (down).</summary>
    public void Wheel(int x, int y, int notches)
    {
        string button = notches > 0 ? "4" : "5";
        Do([.. Move(x, y), "click", "--repeat", N(Math.Abs(notches)), "--delay", "4", button]);
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> steps to <paramref name="to"/> and releases there.</summary>
    public void Drag((int x, int y) from, (int x, int y) to, int steps = 8, double stepSeconds = 0.03)
    {
        var args = new List<string>(Move(from.x, from.y)) { "mousedown", "1" };
        for (int i = 1; i <= steps; i++)
        {
            int x = from.x + (to.x - from.x) * i / steps, y = from.y + (to.y - from.y) * i / steps;
            args.AddRange(["sleep", stepSeconds.ToString(CultureInfo.InvariantCulture)]);
            args.AddRange(Move(x, y));
        }
        args.AddRange(["sleep", stepSeconds.ToString(CultureInfo.InvariantCulture), "mouseup", "1"]);
        Do([.. args]);
    }

    /// <summary>
    /// Puts <paramref name="text"/> on the clipboard (xclip serves it while the returned process runs) and
    /// presses Ctrl+V: the way text no keyboard layout has (CJK, emoji) gets into a field.
    /// </summary>
    public void Paste(string text)
    {
        var psi = new ProcessStartInfo("xclip") { RedirectStandardInput = true, RedirectStandardError = true, UseShellExecute = false };
        // -quiet keeps xclip in the foreground, serving the selection until it is ended here.
        foreach (var a in new[] { "-selection", "clipboard", "-quiet" }) psi.ArgumentList.Add(a);
        m_Display.Apply(psi);
        using var clip = Process.Start(psi) ?? throw new InvalidOperationException("xclip did not start");
        try
        {
            clip.StandardInput.Write(text);
            clip.StandardInput.Close();
            Thread.Sleep(200); // xclip owns the selection once it has read its input
            Tap("v", "ctrl");
            Thread.Sleep(1000); // the window asks for the text in its next frame
        }
        finally
        {
            if (!clip.HasExited) clip.Kill();
            clip.WaitForExit(2000);
        }
    }

    private string[] Move(int x, int y) => ["mousemove", "--window", Window, N(x), N(y)];

    private void Do(params string[] args) => Run(m_Display, args, allowFailure: false);

    private static (int code, string output) Run(VirtualDisplay display, string[] args, bool allowFailure)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        display.Apply(psi);
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("xdotool is not installed (./dev.sh installs it).", e);
        }
        using (p)
        {
            var output = p.StandardOutput.ReadToEndAsync();
            var error = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromSeconds(30)))
            {
                p.Kill();
                throw new TimeoutException("xdotool " + string.Join(' ', args) + " did not finish");
            }
            if (p.ExitCode != 0 && !allowFailure)
                throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({p.ExitCode}): {error.Result}");
            return (p.ExitCode, output.Result);
        }
    }

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}
