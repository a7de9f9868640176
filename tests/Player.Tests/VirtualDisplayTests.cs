/*
 * Starts real virtual X servers and connects to them from outside, through xdotool or directly
 * through libxcb. The tests check that servers started together get separate numbers and cookies,
 * that one server admits 300 connections in quick succession, and that a malformed screen size is
 * rejected. Geometry runs a client under a chosen authority file, so its exit code tells admitted
 * from refused. Cookie takes the same credentials out of the file for the libxcb calls.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Player.Tests;

public sealed partial class VirtualDisplayTests
{
    [WindowFact("xdotool")]
    public void DisplaysStartedAtOnceGetNumbersOfTheirOwnAndAdmitOnlyTheirOwnClients()
    {
        string[] screens = ["800x600", "1024x768", "1280x800", "640x480"];
        var displays = new VirtualDisplay?[screens.Length];
        var cookies = new string[screens.Length];
        // Holds the four starts until all are ready, so they compete for display numbers at the
        // same moment.
        using (var together = new Barrier(screens.Length))
        {
            // LongRunning asks for a thread per start; on pool threads, the first ones could sit
            // blocked at the barrier while the pool slowly grew.
            var starts = screens.Select((screen, i) => Task.Factory.StartNew(
                () =>
                {
                    together.SignalAndWait();
                    displays[i] = VirtualDisplay.Start(screen);
                },
                TaskCreationOptions.LongRunning)).ToArray();
            try
            {
                Assert.True(Task.WaitAll(starts, TimeSpan.FromMinutes(3)), "the displays did not start");
                var started = displays.Select(d => d!).ToArray();
                Assert.Equal(screens.Length, started.Select(d => d.Number).Distinct().Count());
                for (var i = 0; i < started.Length; i++)
                {
                    // Each answers a client holding its cookie, with the screen it was asked for.
                    Assert.Equal((0, screens[i].Replace('x', ' ')), Geometry(started[i].Name, started[i].AuthorityFile));

                    // No cookie, or another display's: refused.
                    Assert.NotEqual(0, Geometry(started[i].Name, "/dev/null").Code);
                    // The neighbour's cookie, wrapping round: display 3 is tried with the cookie
                    // of display 0.
                    Assert.NotEqual(0, Geometry(started[i].Name, started[(i + 1) % started.Length].AuthorityFile).Code);
                    // A copy, since the authority file goes when the display is disposed and the
                    // old cookie is tried once more after that.
                    cookies[i] = Path.GetTempFileName();
                    File.Copy(started[i].AuthorityFile, cookies[i], overwrite: true);
                }
            }
            finally
            {
                foreach (var display in displays)
                {
                    // An entry is still null if its start failed or had not finished.
                    display?.Dispose();
                }
            }
        }

        // Stopped: nothing answers the old cookie on its number (another run may have taken the number since), and
        // the authority file is gone.
        for (var i = 0; i < screens.Length; i++)
        {
            Assert.NotEqual(0, Geometry(displays[i]!.Name, cookies[i]).Code);
            Assert.False(File.Exists(displays[i]!.AuthorityFile));
            File.Delete(cookies[i]);
        }
    }

    [WindowFact]
    public unsafe void AClientThatLeavesAndComesBackAtOnceIsAdmittedEveryTime()
    {
        // As the player does: a probe's connection closes and the window's opens straight after. A server that
        // resets when its last client leaves refuses some of these (about one in five here).
        using var display = VirtualDisplay.Start("640x480");
        var (name, cookie) = Cookie(File.ReadAllBytes(display.AuthorityFile));
        var refused = 0;
        // The struct holds raw pointers into these arrays, so they stay pinned for as long as
        // connections are made with it.
        fixed (byte* protocol = name)
        fixed (byte* data = cookie)
        {
            var auth = new XcbAuthInfo { NameLength = name.Length, Name = protocol, DataLength = cookie.Length, Data = data };
            for (var i = 0; i < 300; i++)
            {
                var connection = XcbConnect(display.Name, &auth, IntPtr.Zero);
                // libxcb hands back a connection object even when connecting failed, so failure is
                // read from it and it is disconnected either way.
                refused += XcbConnectionHasError(connection) != 0 ? 1 : 0;
                XcbDisconnect(connection);
            }
        }

        Assert.Equal(0, refused);
    }

    /// <summary>
    /// In turn: no numbers, no height, a zero width, a third part and a negative width.
    /// </summary>
    [Theory]
    [InlineData("big")]
    [InlineData("1280x")]
    [InlineData("0x600")]
    [InlineData("1280x800x24")]
    [InlineData("-1280x800")]
    public void AScreenThatIsNotASizeIsRefusedBeforeAnythingStarts(string screen)
    {
        var error = Assert.Throws<ArgumentException>(() => VirtualDisplay.Start(screen));
        Assert.Contains(screen, error.Message, StringComparison.Ordinal);
    }

    /// <summary>The protocol name and cookie of an authority file's first entry (family, then four counted fields).</summary>
    private static (byte[] Name, byte[] Data) Cookie(byte[] file)
    {
        // Skips the two-byte family. Each field is a two-byte big-endian length followed by that
        // many bytes, so an 18-byte field moves the position on by 20. The third and fourth fields
        // are the name and the cookie.
        var at = 2;
        var fields = new byte[4][];
        for (var i = 0; i < fields.Length; i++)
        {
            var length = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(at));
            fields[i] = file.AsSpan(at + 2, length).ToArray();
            at += 2 + length;
        }

        return (fields[2], fields[3]);
    }

    /// <summary>
    /// Field order and types must match xcb_auth_info_t, as libxcb reads this memory directly;
    /// sequential layout also gives the C padding between each int and the pointer after it.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private unsafe struct XcbAuthInfo
    {
        public int NameLength;
        public byte* Name;
        public int DataLength;
        public byte* Data;
    }

    [LibraryImport("libxcb.so.1", EntryPoint = "xcb_connect_to_display_with_auth_info", StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial IntPtr XcbConnect(string display, XcbAuthInfo* auth, IntPtr screen);

    [LibraryImport("libxcb.so.1", EntryPoint = "xcb_connection_has_error")]
    private static partial int XcbConnectionHasError(IntPtr connection);

    [LibraryImport("libxcb.so.1", EntryPoint = "xcb_disconnect")]
    private static partial void XcbDisconnect(IntPtr connection);

    /// <summary>
    /// Asks the display for its size as a separate client. Success gives code 0 and text such as
    /// "800 600", which is why the caller swaps the x of "800x600" for a space; a refusal gives
    /// another code and the error text.
    /// </summary>
    private static (int Code, string Output) Geometry(string display, string authority)
    {
        var start = new ProcessStartInfo("xdotool", ["getdisplaygeometry"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["DISPLAY"] = display;
        start.Environment["XAUTHORITY"] = authority;
        using var client = Process.Start(start)!;
        var output = client.StandardOutput.ReadToEndAsync();
        var error = client.StandardError.ReadToEndAsync();
        if (!client.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            client.Kill(entireProcessTree: true);
            throw new TimeoutException("xdotool did not finish on " + display);
        }

        client.WaitForExit();
        return (client.ExitCode, client.ExitCode == 0 ? output.Result.Trim() : error.Result.Trim());
    }
}
