/*
 * Runs the player through PlayerProcess and judges it from outside, by exit code, printed text,
 * log file and screenshot. Most runs point the cloud config at port 1 of the local machine, so
 * they need no server. Files go to temp paths with a GUID in them, so runs at the same time do not
 * meet.
 */
using Isolation;
using StbImageSharp;

namespace Player.Tests;

/// <summary>
/// The mark gives the class a collection of its own, beside the serial one; its own tests still run
/// one after another.
/// </summary>
[ParallelSafe]
public class PlayerTests
{
    [Fact]
    public void HeadlessPlayerRunsSixHundredFramesAndExitsCleanly()
    {
        // The test does not create this folder, so the player has to make it before it can log.
        var logFile = Path.Combine(Path.GetTempPath(), "player-test-" + Guid.NewGuid().ToString("N"), "run.log");
        var (code, output, error) = PlayerProcess.Run($"--headless --frames 600 --log-file \"{logFile}\" --cloud-config-url http://127.0.0.1:1/config");

        // Assert.True carries a message, so a failure shows what the player printed and not just
        // two numbers.
        Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
        Assert.Contains("Player end after 600 frames, exit code 0", File.ReadAllText(logFile));
        Directory.Delete(Path.GetDirectoryName(logFile)!, recursive: true);
    }

    [Fact]
    public void ABadValueEndsTheProcessWithExitCodeTwoBeforeItStarts()
    {
        var (code, output, error) = PlayerProcess.Run("--headless --frames -3");

        Assert.Equal(Program.ExitUsage, code);
        // Trimming first keeps the final line break from counting as a second line. The match
        // stops at the opening quote because the executable's name follows.
        Assert.StartsWith("--frames: expected a whole number, 0 or more, got -3 (try '", Assert.Single(error.Trim().Split('\n')), StringComparison.Ordinal);
        // An exception's type name or stack trace would bring "System." into the text.
        Assert.DoesNotContain("System.", error, StringComparison.Ordinal);
        Assert.DoesNotContain("Player start", output);
    }

    [Fact]
    public void AMissingInstallFolderIsNamedInAWarning()
    {
        var missing = Path.Combine(Path.GetTempPath(), "player-no-install-" + Guid.NewGuid().ToString("N"));
        var (code, _, error) = PlayerProcess.Run($"--headless --frames 2 --install-dir \"{missing}\" --cloud-config-url http://127.0.0.1:1/config");

        // Exit code 0 shows that the missing folder is a warning and does not stop the run.
        Assert.Equal(0, code);
        Assert.Equal("--install-dir: the folder " + missing + " does not exist; the game starts without its shipped files", error.Split('\n')[0].Trim());
    }

    [Fact]
    public void EveryHelpRowKeepsItsNameAndDescriptionApart()
    {
        var (code, output, _) = PlayerProcess.Run("--help");

        Assert.Equal(0, code);
        var rows = output.Split('\n').Where(l => l.StartsWith("  -", StringComparison.Ordinal)).ToList();
        // The two spaces before "Show" check the gap after a long value list.
        Assert.Contains(rows, r => r.Contains("--launch-screen <real-name|bulletin|age-notice>  Show", StringComparison.Ordinal));
        // Every description starts in the same column, after at least two spaces.
        var column = rows.Single(r => r.Contains("--help", StringComparison.Ordinal)).IndexOf("Show help", StringComparison.Ordinal);
        // The --help row sets the column. If its text starts at index 50, each row needs spaces at
        // 48 and 49 and a character at 50.
        Assert.All(rows, r => Assert.True(r.Length > column && r[column - 2] == ' ' && r[column - 1] == ' ' && r[column] != ' ', r));
    }

    [Fact]
    public void QuitOnLogEndsTheRunWithExitCodeZeroAtTheFirstMatchingLine()
    {
        // The boot's first request names the unreachable endpoint; without the option the run would wait out its timeout.
        var (code, output, error) = PlayerProcess.Run("--headless --quit-on-log 127.0.0.1:1/config --timeout 120 --cloud-config-url http://127.0.0.1:1/config");

        Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
        var text = output + error;
        // The quitting line itself contains the searched text, so a single match also shows that
        // it does not set off another.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(text, "Player: logged \"127.0.0.1:1/config\"; quitting"));
        Assert.Contains("exit code 0", text, StringComparison.Ordinal);
        Assert.DoesNotContain("Run timed out", text, StringComparison.Ordinal);
    }

    [Fact]
    public void TimeoutEndsTheRunWithItsExitCode()
    {
        // No --frames is given, so the timeout is what has to end this run.
        var (code, _, error) = PlayerProcess.Run("--headless --realtime --timeout 0.3");

        Assert.Equal(Program.ExitTimeout, code);
        Assert.Contains("Run timed out after 0.3 s", error);
    }

    [WindowFact]
    public void WindowPlayerWritesTheLastFrameAsPngAtTheSizeTheWindowOpenedAt()
    {
        var folder = Path.Combine(Path.GetTempPath(), "player-shot-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(folder, "data");
        var shot = Path.Combine(folder, "last.png");

        // A 1280x800 screen: the largest 9:16 window under the room kept for the title bar.
        var image = Shoot();
        // 760 is the 800 high screen less 40, and 760 * 9 / 16 = 427.5, cut to 427.
        Assert.Equal((427, 760), (image.Width, image.Height));

        // The frame was captured inside drawing: the start scene's background, opaque, not an undefined black buffer.
        Assert.Equal(255, image.Data[3]);
        Assert.NotEqual(new byte[] { 0, 0, 0 }, image.Data[..3]);
        // GetFiles looks at the top level only, so the data folder does not count, but a leftover
        // temporary file would.
        Assert.Equal(["last.png"], Directory.GetFiles(folder).Select(Path.GetFileName));

        // A size the player gave the window earlier wins while it fits the screen.
        File.WriteAllText(Path.Combine(data, "window.json"), "{\"width\":800,\"height\":600}");
        // The second run writes to the same path; the different size proves the image is new.
        image = Shoot();
        Assert.Equal((800, 600), (image.Width, image.Height));
        Directory.Delete(folder, recursive: true);

        ImageResult Shoot()
        {
            var (code, output, error) = PlayerProcess.Run($"--frames 30 --data-dir \"{data}\" --screenshot \"{shot}\"", underXvfb: true, xvfbScreen: "1280x800");
            Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
            var bytes = File.ReadAllBytes(shot);
            // The eight-byte PNG signature is checked first because the decoder reads other
            // formats too.
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }, bytes[..8]);
            return ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
    }
}
