using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Player.Tests;

/// <summary>
/// The window player on a virtual X screen of its own, driven as a player would: the X server's pointer and keyboard
/// (xdotool) and the pixels on the screen (ImageMagick's import). Positions are fractions of the window's surface.
/// The player gets a data folder of its own; disposing stops the server and the player and removes the folder.
/// </summary>
internal sealed partial class VirtualDesktop : IDisposable
{
    private readonly VirtualDisplay display;
    private readonly Process process;
    private readonly Task<string> error;
    private readonly System.Text.StringBuilder output = new();
    private readonly string data;

    private VirtualDesktop(VirtualDisplay display, Process process, string data)
    {
        this.display = display;
        this.process = process;
        this.data = data;
        error = process.StandardError.ReadToEndAsync();
        _ = Task.Run(() =>
        {
            while (process.StandardOutput.ReadLine() is { } line)
            {
                lock (output)
                {
                    output.AppendLine(line);
                }
            }
        });
    }

    /// <summary>Where the window's drawing surface is on the screen, once it is shown.</summary>
    public (int X, int Y, int Width, int Height) Window { get; private set; }

    /// <summary>What the player printed so far, for failure messages.</summary>
    public string Printed
    {
        get
        {
            lock (output)
            {
                return output + (error.IsCompleted ? error.Result : string.Empty);
            }
        }
    }

    /// <summary>
    /// Starts the player with <paramref name="arguments"/> on a screen of <paramref name="screen"/> (with the window
    /// size <paramref name="window"/> remembered, when given) and waits for its window.
    /// </summary>
    public static VirtualDesktop Start(string arguments, (int Width, int Height)? window = null, string screen = "1280x1024")
    {
        var data = Directory.CreateTempSubdirectory("player-desktop-").FullName;
        if (window is { } size)
        {
            File.WriteAllText(Path.Combine(data, "window.json"), $"{{\"width\":{size.Width},\"height\":{size.Height}}}");
        }

        VirtualDisplay? display = null;
        VirtualDesktop desktop;
        try
        {
            display = VirtualDisplay.Start(screen);
            desktop = new VirtualDesktop(display, PlayerProcess.Start($"--data-dir \"{data}\" {arguments}", display), data);
        }
        catch
        {
            display?.Dispose();
            Directory.Delete(data, recursive: true);
            throw;
        }

        try
        {
            desktop.WaitForWindow();
        }
        catch
        {
            desktop.Dispose();
            throw;
        }

        return desktop;
    }

    /// <summary>A press and release at once, as a touchpad tap or a quick click gives them.</summary>
    public void Click(float x, float y) =>
        Tool("xdotool", "mousemove", Px(x, Window.X, Window.Width), Px(y, Window.Y, Window.Height), "click", "1");

    /// <summary>Presses and releases the keys one after the other (X key names: Tab, Return, Escape).</summary>
    public void Keys(params string[] keys) => Tool("xdotool", ["key", "--delay", "150", .. keys]);

    /// <summary>The colour at a point of the window, 0–255 a channel.</summary>
    public (int R, int G, int B) Pixel(float x, float y)
    {
        var crop = $"1x1+{Px(x, Window.X, Window.Width)}+{Px(y, Window.Y, Window.Height)}";
        var text = Tool("import", "-window", "root", "-crop", crop, "-depth", "8", "txt:-");
        var match = PixelPattern().Match(text);
        return match.Success
            ? (int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture), int.Parse(match.Groups[3].Value, CultureInfo.InvariantCulture))
            : throw new InvalidOperationException("No pixel in: " + text);
    }

    /// <summary>Waits (a generous ceiling: the machine may be busy) until the point's colour satisfies <paramref name="wanted"/>.</summary>
    public bool WaitForPixel(float x, float y, Func<(int R, int G, int B), bool> wanted, int seconds = 90)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(seconds) && !process.HasExited)
        {
            if (wanted(Pixel(x, y)))
            {
                return true;
            }

            Thread.Sleep(200);
        }

        return false;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }

        process.WaitForExit();
        process.Dispose();
        display.Dispose();
        Directory.Delete(data, recursive: true);
    }

    private static string Px(float fraction, int origin, int size) =>
        (origin + (int)MathF.Round(fraction * size)).ToString(CultureInfo.InvariantCulture);

    [GeneratedRegex(@"^\d+,\d+:\s*\(\s*(\d+),\s*(\d+),\s*(\d+)", RegexOptions.Multiline)]
    private static partial Regex PixelPattern();

    [GeneratedRegex(@"^(X|Y|WIDTH|HEIGHT)=(\d+)$", RegexOptions.Multiline)]
    private static partial Regex GeometryPattern();

    private void WaitForWindow()
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(90) && !process.HasExited)
        {
            var ids = Tool("xdotool", "search", "--onlyvisible", "--name", "剧本杀馆长").Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (ids.Length > 0)
            {
                var values = GeometryPattern().Matches(Tool("xdotool", "getwindowgeometry", "--shell", ids[^1].Trim()))
                    .ToDictionary(m => m.Groups[1].Value, m => int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
                if (values.Count == 4)
                {
                    Window = (values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
                    return;
                }
            }

            Thread.Sleep(200);
        }

        throw new TimeoutException("The player's window did not show: " + Printed);
    }

    private string Tool(string name, params string[] arguments)
    {
        var start = new ProcessStartInfo(name)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        display.Apply(start);
        using var tool = Process.Start(start)!;
        var text = tool.StandardOutput.ReadToEndAsync();
        var failure = tool.StandardError.ReadToEndAsync();
        if (!tool.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            tool.Kill(entireProcessTree: true);
            throw new TimeoutException(name + " did not finish");
        }

        return text.Result + failure.Result;
    }
}
