using System.Diagnostics;
using System.Text;

namespace Engine2D.MonoGame;

/// <summary>
/// The system clipboard through a clipboard program found on the path (wl-copy/wl-paste under Wayland, else
/// xclip or xsel), started directly with an argument list, never through a shell. Without one, or when it fails,
/// the clipboard lives in memory for the session, so copy and paste inside the game still work.
/// </summary>
public sealed class DesktopClipboard : IClipboard
{
    // The game waits for the program on its own thread, so a program that hangs may hold it this long at most.
    private static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(2);
    private readonly object gate = new();
    private readonly TimeSpan timeout;
    private readonly ClipboardTool? tool;
    private string memory = string.Empty;
    private bool warned;

    public DesktopClipboard()
        : this(FindTool(Environment.GetEnvironmentVariable("PATH"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") != null, Environment.GetEnvironmentVariable("DISPLAY") != null))
    {
    }

    internal DesktopClipboard(ClipboardTool? tool, TimeSpan? timeout = null)
    {
        this.tool = tool;
        this.timeout = timeout ?? DefaultTimeout;
    }

    /// <summary>The program in use, or null when the clipboard is in memory only.</summary>
    public string? ToolName => tool?.Copy.Program;

    public string GetText()
    {
        lock (gate)
        {
            if (tool != null && TryRun(tool.Paste, null, out var text))
            {
                return text;
            }

            return memory;
        }
    }

    public void SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        lock (gate)
        {
            memory = text;
            if (tool != null)
            {
                TryRun(tool.Copy, text, out _);
            }
        }
    }

    /// <summary>Picks the clipboard program from the directories of a PATH value.</summary>
    internal static ClipboardTool? FindTool(string? path, bool wayland, bool x11)
    {
        var dirs = (path ?? string.Empty).Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        string? Find(string name)
        {
            foreach (var dir in dirs)
            {
                if (!Path.IsPathRooted(dir))
                {
                    continue;
                }

                var candidate = Path.Combine(dir, name);
                if (File.Exists(candidate))
                {
                    return candidate;
                }
            }

            return null;
        }

        if (wayland && Find("wl-copy") is { } wlCopy && Find("wl-paste") is { } wlPaste)
        {
            return new ClipboardTool(new Command(wlCopy, new[] { "--type", "text/plain" }), new Command(wlPaste, new[] { "--no-newline" }));
        }

        if (!x11)
        {
            return null;
        }

        if (Find("xclip") is { } xclip)
        {
            return new ClipboardTool(
                new Command(xclip, new[] { "-selection", "clipboard", "-in" }),
                new Command(xclip, new[] { "-selection", "clipboard", "-out" }));
        }

        if (Find("xsel") is { } xsel)
        {
            return new ClipboardTool(
                new Command(xsel, new[] { "--clipboard", "--input" }),
                new Command(xsel, new[] { "--clipboard", "--output" }));
        }

        return null;
    }

    private bool TryRun(Command command, string? input, out string output)
    {
        output = string.Empty;
        try
        {
            var info = new ProcessStartInfo(command.Program)
            {
                UseShellExecute = false,
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                CreateNoWindow = true,
                StandardInputEncoding = input == null ? null : new UTF8Encoding(false),
                StandardOutputEncoding = input == null ? Encoding.UTF8 : null,
            };
            foreach (var a in command.Arguments)
            {
                info.ArgumentList.Add(a);
            }

            using var process = Process.Start(info);
            if (process == null)
            {
                return Fail(command, "did not start");
            }

            if (input != null)
            {
                process.StandardInput.Write(input);
            }

            process.StandardInput.Close();
            var read = input == null ? process.StandardOutput.ReadToEndAsync() : Task.FromResult(string.Empty);

            // A copy program may leave a child behind that serves the selection (holding the redirected pipes open);
            // only the program itself is awaited, and a copy never reads its output.
            if (!process.WaitForExit(timeout) || !read.Wait(timeout))
            {
                var why = "timed out";
                try
                {
                    process.Kill();
                }
                catch (InvalidOperationException e)
                {
                    // It may have ended between the wait and the kill.
                    why += $" and could not be stopped ({e.Message})";
                }

                return Fail(command, why);
            }

            if (process.ExitCode != 0)
            {
                // An empty clipboard makes some paste programs exit with an error; that is not worth a warning.
                return input == null ? false : Fail(command, $"exited with {process.ExitCode}");
            }

            output = read.Result;
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return Fail(command, e.Message);
        }
    }

    private bool Fail(Command command, string why)
    {
        if (!warned)
        {
            warned = true;
            Log.Warning($"Clipboard: {Path.GetFileName(command.Program)} {why}; the clipboard stays inside the game.");
        }

        return false;
    }

    internal sealed record Command(string Program, IReadOnlyList<string> Arguments);

    internal sealed record ClipboardTool(Command Copy, Command Paste);
}
