/*
 * Checks the routine that copies a packaged file to a writable path through the engine's loader.
 * Most tests drive the routine directly with Frames.Run, while the last one runs it as a nested
 * coroutine on a host's frame loop. The flag in the third argument decides whether a failed read
 * is tried again, which a small local HTTP server brings out by refusing the first two requests.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using AB;
using Engine;

namespace Shell.Tests.Assets;

public sealed class CopyStreamingAssetsTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly CapturingLogSink log = new();

    public CopyStreamingAssetsTests() => Log.SetSinks(log);

    public void Dispose() => temp.Dispose();

    [Fact]
    public void CopiesAnInstalledFileThroughTheLoader()
    {
        var src = temp.Write("install/AssetBundle/ResourcesManifest.cfg", "1.0|android\n");
        var dest = temp["data/AssetBundle/ResourcesManifest.cfg"];

        Frames.Run(FileHelper.CopyStreamingAssetsToFile("file://" + src, dest));

        Assert.Equal("1.0|android\n", File.ReadAllText(dest));
        Assert.Empty(log.Messages);
    }

    [Fact]
    public void MissingSourceLogsTheLoaderErrorAndWritesNothing()
    {
        var src = temp["install/missing.bin"];
        var dest = temp["data/out.bin"];

        // Without the flag a failed read ends the routine after one attempt, with one log line
        // that names the source.
        Frames.Run(FileHelper.CopyStreamingAssetsToFile(src, dest, false));

        Assert.False(File.Exists(dest));
        Assert.Contains(src, Assert.Single(log.Messages));
    }

    [Fact]
    public void EmptySourceWritesNothing()
    {
        var src = temp.Write("install/empty.bin", string.Empty);
        // Content is put there beforehand to show that an empty source leaves the destination
        // alone instead of truncating it.
        var dest = temp.Write("data/out.bin", "kept");

        Frames.Run(FileHelper.CopyStreamingAssetsToFile(src, dest, false));

        Assert.Equal("kept", File.ReadAllText(dest));
    }

    [Fact]
    public void ForcedCopyRetriesUntilTheReadSucceeds()
    {
        // Port 0 lets the system pick a free port, which is read back after Start.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var attempts = 0;
        // The server runs on the thread pool because this thread is busy driving the copy routine.
        _ = Task.Run(async () =>
        {
            while (true)
            {
                using var client = await listener.AcceptTcpClientAsync();
                var stream = client.GetStream();
                var buffer = new byte[4096];
                var head = new StringBuilder();
                // One read may return only part of the request, so reading goes on until the blank
                // line that ends the headers.
                while (!head.ToString().Contains("\r\n\r\n"))
                {
                    head.Append(Encoding.ASCII.GetString(buffer, 0, await stream.ReadAsync(buffer)));
                }

                // Attempts 1 and 2 get a 503 and the third gets the content. Each reply closes its
                // connection, so a retry has to connect again and the number of accepted
                // connections equals the number of attempts.
                var ok = ++attempts == 3;
                var body = ok ? "third time" : "busy";
                var reply = $"HTTP/1.1 {(ok ? "200 OK" : "503 Busy")}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(reply));
                if (ok)
                {
                    return;
                }
            }
        });

        var dest = temp["data/forced.bin"];
        Frames.Run(FileHelper.CopyStreamingAssetsToFile($"http://127.0.0.1:{port}/f", dest, true));
        listener.Stop();

        Assert.Equal("third time", File.ReadAllText(dest));
        Assert.Equal(3, attempts);
        Assert.Equal(2, log.Count("503 Busy"));
    }

    private sealed class Copier : Behaviour
    {
        public string Src = string.Empty;
        public string Dest = string.Empty;
        public bool Finished;

        protected override void Start() => StartCoroutine(Copy());

        private System.Collections.IEnumerator Copy()
        {
            // Waits for the inner routine, so Finished turns true only after the copy has ended.
            yield return StartCoroutine(FileHelper.CopyStreamingAssetsToFile(Src, Dest));
            Finished = true;
        }
    }

    [Fact]
    public void RunsAsARoutineOnTheFrameLoop()
    {
        using var host = new HeadlessHost();
        var copier = new SceneObject("copier").AddComponent<Copier>();
        // The paths are set after AddComponent, which works only because Start runs later, on a
        // frame of the host.
        copier.Src = temp.Write("install/DLL/game.dll", "assembly bytes");
        copier.Dest = temp["data/DLL/game.dll"];

        Assert.True(host.RunUntil(() => copier.Finished, maxFrames: 1_000_000));

        Assert.Equal("assembly bytes", File.ReadAllText(copier.Dest));
    }
}
