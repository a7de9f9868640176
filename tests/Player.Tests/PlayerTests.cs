using StbImageSharp;

namespace Player.Tests;

public class PlayerTests
{
    [Fact]
    public void HeadlessPlayerRunsSixHundredFramesAndExitsCleanly()
    {
        var logFile = Path.Combine(Path.GetTempPath(), "player-test-" + Guid.NewGuid().ToString("N"), "run.log");
        var (code, output, error) = PlayerProcess.Run($"--headless --frames 600 --log-file \"{logFile}\" --cloud-config-url http://127.0.0.1:1/config");

        Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
        Assert.Contains("Player end after 600 frames, exit code 0", File.ReadAllText(logFile));
        Directory.Delete(Path.GetDirectoryName(logFile)!, recursive: true);
    }

    [Theory]
    [InlineData("--no-such-option")]
    [InlineData("--frames many")]
    [InlineData("--frames -3")]
    public void BadOptionsPrintUsageAndFail(string arguments)
    {
        var (code, output, error) = PlayerProcess.Run("--headless " + arguments);

        Assert.NotEqual(0, code);
        Assert.Contains("Usage: Player [options]", error);
        Assert.Contains("--frames N", error);
        Assert.DoesNotContain("Player start", output);
    }

    [Fact]
    public void TimeoutEndsTheRunWithExitCodeTwo()
    {
        var (code, _, error) = PlayerProcess.Run("--headless --realtime --timeout 0.3");

        Assert.Equal(2, code);
        Assert.Contains("Run timed out after 0.3 s", error);
    }

    [WindowFact]
    public void WindowPlayerWritesTheLastFrameAsPng()
    {
        var folder = Path.Combine(Path.GetTempPath(), "player-shot-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(folder, "last.png");
        var (code, output, error) = PlayerProcess.Run($"--frames 30 --screenshot \"{shot}\"", underXvfb: true);

        Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
        var bytes = File.ReadAllBytes(shot);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }, bytes[..8]);
        var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((540, 960), (image.Width, image.Height));

        // The frame was captured inside drawing: the start scene's background, opaque, not an undefined black buffer.
        Assert.Equal(255, image.Data[3]);
        Assert.NotEqual(new byte[] { 0, 0, 0 }, image.Data[..3]);
        Assert.Equal(["last.png"], Directory.GetFiles(folder).Select(Path.GetFileName));
        Directory.Delete(folder, recursive: true);
    }
}
