/*
 * Runs the built player headless in a child process for each sample option and judges it by its
 * exit code and what it prints. One test uses the player's folder as it stands; the other deletes
 * the samples assembly from a private copy, so the shared folder stays whole for other tests.
 */
using Isolation;
namespace Player.Tests;

/// <summary>The gallery options open the samples' scenes, and say so clearly in a build that leaves the samples out.</summary>
[ParallelSafe]
public class SamplesTests
{
    [Theory]
    [InlineData("--gallery")]
    [InlineData("--widgets")]
    public void SampleScenesOpenAndRun(string option)
    {
        var (code, output, error) = PlayerProcess.Run($"--headless {option} --frames 30");

        Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
        Assert.Contains("Player end after 30 frames, exit code 0", output + error);
    }

    [Theory]
    [InlineData("--gallery")]
    [InlineData("--widgets")]
    public void WithoutTheSamplesTheOptionFailsWithAClearError(string option)
    {
        var copy = Path.Combine(Path.GetTempPath(), "player-without-samples-" + Guid.NewGuid().ToString("N"));
        try
        {
            FileTree.Copy(PlayerProcess.Folder, copy);
            File.Delete(Path.Combine(copy, Samples.AssemblyName + ".dll"));

            var (code, output, error) = PlayerProcess.Run($"--headless {option} --frames 30", player: Path.Combine(copy, "Player.dll"));

            Assert.Equal(Program.ExitStartFailed, code);
            // The expected text is the message with the option filled in, so the --gallery case
            // must name --gallery; either stream may carry it.
            Assert.Contains(string.Format(System.Globalization.CultureInfo.InvariantCulture, Samples.MissingMessage, option), output + error);
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }
}
