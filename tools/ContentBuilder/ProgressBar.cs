/*
 * Draws build progress on the given writer: Report redraws or adds a line, and Finish must follow
 * the last Report to close the redrawn one.
 */
namespace ContentBuilder;

/// <summary>A one-line console progress bar; on a redirected output it prints one line per step instead.</summary>
public sealed class ProgressBar(TextWriter writer, bool interactive) : IProgress<(int Done, int Total, string Item)>
{
    private const int Width = 30;

    public void Report((int Done, int Total, string Item) value)
    {
        var (done, total, item) = value;
        // Integer division rounds down: 3 of 12 gives 7 marks and 23 dashes. A total of zero
        // counts as complete, which avoids dividing by it.
        var filled = total == 0 ? Width : done * Width / total;
        var line = $"[{new string('#', filled)}{new string('-', Width - filled)}] {done}/{total} {item}";
        if (interactive)
        {
            // The padding wipes what a longer earlier line left behind.
            writer.Write("\r" + line.PadRight(Console.WindowWidth > 1 ? Console.WindowWidth - 1 : line.Length));
        }
        else
        {
            writer.WriteLine(line);
        }
    }

    public void Finish()
    {
        if (interactive)
        {
            writer.WriteLine();
        }
    }
}
