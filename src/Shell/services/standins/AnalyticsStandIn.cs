/*
 * Records analytics events as one JSON object per line and can correct their timestamps from a
 * time server. The constructor settles the device identifier first, since that also decides
 * whether this is the first run. Direct calls, the quit hook and the crash hook all end in Write,
 * which adds the account, common properties and clock offset current at that moment. One lock
 * covers the account, the common properties and the file, while calibration runs on its own thread
 * and hands over its offset through an interlocked field.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

/// <summary>
/// Desktop stand-in of the analytics SDK. Events become JSON lines in "analytics/events.jsonl" under the persistent
/// root (event name, time, properties, common properties, account and device identifiers), each flushed as it is
/// written. Automatic events: application start (when enabled), end (at quit), crash (unhandled exception) and
/// installation (first run on this device). Clock calibration asks an NTP host on a background thread with a short
/// time-out and fails quietly; only loopback hosts are ever contacted. Thread-safe.
/// </summary>
public sealed class AnalyticsStandIn : IAnalyticsSdk, IDisposable
{
    public const string SDK_NAME = "AnalyticsSdk";
    public const string FOLDER = "analytics";
    public const string EVENTS_FILE = "events.jsonl";
    public const string DEVICE_ID_FILE = "device-id";
    public const string AppStartEvent = "app_start";
    public const string AppEndEvent = "app_end";
    public const string AppCrashEvent = "app_crash";
    public const string AppInstallEvent = "app_install";
    public const string UserSetEvent = "user_set";
    internal const string WriteFailedLog = "AnalyticsStandIn: event not recorded: ";
    /// <summary>
    /// Seconds from 1900, where NTP counting starts, to 1970, where Unix time starts.
    /// </summary>
    internal const long NtpEpochOffsetSeconds = 2208988800L;

    /// <summary>
    /// The relaxed encoder leaves non-ASCII text such as Chinese readable in the file. Line breaks
    /// inside strings are still escaped, which keeps each event on a single line.
    /// </summary>
    private static readonly JsonSerializerOptions LineOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly Lock gate = new();
    private readonly string folder;
    private readonly bool firstRun;
    private readonly string deviceId;
    /// <summary>
    /// Read and changed only under the gate, because Write enumerates it and a change during that
    /// would throw.
    /// </summary>
    private readonly Dictionary<string, object> superProperties = [];
    private AutoTrackEvents autoTrack;
    /// <summary>
    /// Null until Login is called; events before that carry a JSON null account.
    /// </summary>
    private string? accountId;
    /// <summary>
    /// Written by the calibration thread and read by whichever thread writes an event, hence the
    /// Interlocked access. It stays zero until a calibration succeeds.
    /// </summary>
    private long clockOffsetTicks;
    private bool quitHooked;
    private bool crashHooked;

    public AnalyticsStandIn()
    {
        folder = Path.Combine(Application.PersistentRoot, FOLDER);
        var idPath = Path.Combine(folder, DEVICE_ID_FILE);
        // Must be tested before the identifier is written below, or no run would count as the
        // first. Deleting the file makes the next start a new device with a new identifier.
        firstRun = !File.Exists(idPath);
        deviceId = firstRun ? Guid.NewGuid().ToString("D") : File.ReadAllText(idPath).Trim();
        if (firstRun)
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(idPath, deviceId);
        }
    }

    /// <summary>What the last calibration did.</summary>
    public enum CalibrationState
    {
        NotStarted,
        Running,
        Succeeded,
        Failed,
    }

    public string SdkName => SDK_NAME;

    /// <summary>The JSON-lines file events go to.</summary>
    public string EventsPath => Path.Combine(folder, EVENTS_FILE);

    public CalibrationState Calibration { get; private set; }

    /// <summary>The correction applied to event times, once calibrated.</summary>
    public TimeSpan ClockOffset => TimeSpan.FromTicks(Interlocked.Read(ref clockOffsetTicks));

    /// <summary>Ends when the latest calibration has finished; for tests and diagnostics.</summary>
    public Task? CalibrationTask { get; private set; }

    /// <summary>
    /// The added AnalyticsSetup component is what carries the object across scene loads.
    /// </summary>
    public SceneObject CreateSetupObject()
    {
        var obj = new SceneObject(SDK_NAME + "(Clone)");
        obj.AddComponent<AnalyticsSetup>();
        return obj;
    }

    public void EnableAutoTrack(AutoTrackEvents events)
    {
        // Keeps only the flags not enabled before, so repeated calls don't repeat events. With
        // AppStart already on, a call with AppStart and AppEnd leaves just AppEnd to handle.
        var added = events & ~autoTrack;
        autoTrack |= events;
        // Handled before the start event, so on a first run the installation line precedes it in
        // the file.
        if (added.HasFlag(AutoTrackEvents.AppInstall) && firstRun)
        {
            Write(AppInstallEvent, null);
        }

        if (added.HasFlag(AutoTrackEvents.AppStart))
        {
            Write(AppStartEvent, new Dictionary<string, object> { ["#resume_from_background"] = false });
        }

        // The hooked flag limits this to one subscription and tells Dispose what to undo.
        if (added.HasFlag(AutoTrackEvents.AppEnd) && !quitHooked)
        {
            quitHooked = true;
            Application.Quitting += OnQuitting;
        }

        if (added.HasFlag(AutoTrackEvents.AppCrash) && !crashHooked)
        {
            crashHooked = true;
            AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
        }
    }

    public void CalibrateTimeWithNtp(string host)
    {
        var settings = SdkSettings.Current;
        var port = settings.timeServerPort;
        // The lower bound also matters for zero, which a socket would take as waiting without
        // limit. A setting of 0 becomes 50 ms, and 60000 becomes 5000 ms.
        var timeout = Math.Clamp(settings.timeCalibrationTimeoutMs, 50, 5000);
        // Set before the task starts; set afterwards, it could overwrite a result the worker had
        // already stored.
        Calibration = CalibrationState.Running;
        // LongRunning asks for a dedicated thread, since the worker blocks while waiting for the
        // reply.
        CalibrationTask = Task.Factory.StartNew(() => Calibrate(host, port, timeout), TaskCreationOptions.LongRunning);
    }

    public string GetDeviceId() => deviceId;

    public void UserSet(Dictionary<string, object> properties) => Write(UserSetEvent, properties);

    public void Login(string accountId)
    {
        lock (gate)
        {
            this.accountId = accountId;
        }
    }

    /// <summary>
    /// Merges by key instead of replacing the set: a=1, b=2 followed by b=3 leaves a=1, b=3. Lines
    /// already written keep their old values.
    /// </summary>
    public void SetSuperProperties(Dictionary<string, object> properties)
    {
        lock (gate)
        {
            foreach (var (key, value) in properties)
            {
                superProperties[key] = value;
            }
        }
    }

    public void Track(string eventName, Dictionary<string, object>? properties = null) => Write(eventName, properties);

    /// <summary>Reads back every recorded line as JSON objects (a damaged line is skipped).</summary>
    public List<JsonObject> ReadEvents()
    {
        var result = new List<JsonObject>();
        // Holding the gate keeps a read from meeting a half-written line or the open write stream.
        lock (gate)
        {
            if (!File.Exists(EventsPath))
            {
                return result;
            }

            foreach (var line in File.ReadAllLines(EventsPath))
            {
                try
                {
                    // Valid JSON that is not an object, such as a bare number, is passed over
                    // without an exception.
                    if (JsonNode.Parse(line) is JsonObject item)
                    {
                        result.Add(item);
                    }
                }
                catch (JsonException)
                {
                    // A line cut short by a crash is not an event.
                }
            }
        }

        return result;
    }

    /// <summary>
    /// Unsubscribing matters because the AppDomain event would otherwise keep this instance
    /// reachable and still recording.
    /// </summary>
    public void Dispose()
    {
        if (quitHooked)
        {
            Application.Quitting -= OnQuitting;
        }

        if (crashHooked)
        {
            AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException;
        }
    }

    internal void RecordCrash(Exception exception) =>
        Write(AppCrashEvent, new Dictionary<string, object> { ["app_crash_reason"] = exception.GetType().FullName + ": " + exception.Message });

    /// <summary>Whether a host may be contacted: loopback only, never a name that needs a lookup.</summary>
    internal static IPAddress? LoopbackAddressOf(string host)
    {
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase))
        {
            return IPAddress.Loopback;
        }

        return IPAddress.TryParse(host, out var address) && IPAddress.IsLoopback(address) ? address : null;
    }

    /// <summary>
    /// Seconds since start, rounded to milliseconds: 12.34567 is recorded as 12.346.
    /// </summary>
    private void OnQuitting() => Write(AppEndEvent, new Dictionary<string, object> { ["#duration"] = Math.Round(Time.RealtimeSinceStart, 3) });

    private void OnUnhandledException(object sender, UnhandledExceptionEventArgs args)
    {
        // The runtime types ExceptionObject as plain object, so the type is checked before use.
        if (args.ExceptionObject is Exception exception)
        {
            RecordCrash(exception);
        }
    }

    /// <summary>
    /// Each failure handled here only sets the state; an offset from an earlier success stays in
    /// force.
    /// </summary>
    private void Calibrate(string host, int port, int timeoutMs)
    {
        var address = LoopbackAddressOf(host);
        if (address is null)
        {
            Calibration = CalibrationState.Failed;
            return;
        }

        try
        {
            // The socket takes the address's own family, so an IPv6 loopback works as well as
            // IPv4.
            using var client = new UdpClient(address.AddressFamily);
            client.Client.ReceiveTimeout = timeoutMs;
            client.Client.SendTimeout = timeoutMs;
            var request = new byte[48];
            request[0] = 0x1B; // version 3, client mode
            var sent = DateTime.UtcNow;
            client.Send(request, request.Length, new IPEndPoint(address, port));
            IPEndPoint? from = null;
            var reply = client.Receive(ref from);
            var received = DateTime.UtcNow;
            if (reply.Length < 48)
            {
                Calibration = CalibrationState.Failed;
                return;
            }

            // Bytes 40 to 47 hold the server's transmit time, big-endian: four bytes of whole
            // seconds, then four of binary fraction.
            var seconds = ((ulong)reply[40] << 24) | ((ulong)reply[41] << 16) | ((ulong)reply[42] << 8) | reply[43];
            var fraction = ((ulong)reply[44] << 24) | ((ulong)reply[45] << 16) | ((ulong)reply[46] << 8) | reply[47];
            // The fraction counts units of 1/2^32 second, so 0x80000000 becomes 5,000,000 ticks,
            // half a second. Multiplying before the shift keeps the precision, and the product
            // fits in 64 bits.
            var serverTime = DateTime.UnixEpoch.AddSeconds((long)seconds - NtpEpochOffsetSeconds).AddTicks((long)(fraction * TimeSpan.TicksPerSecond >> 32));
            // Assumes the request and reply took equally long. Sent at 10.000 and received at
            // 10.040 gives 10.020; a server time of 10.520 then yields an offset of +0.500 s.
            var localMidpoint = sent + ((received - sent) / 2);
            Interlocked.Exchange(ref clockOffsetTicks, (serverTime - localMidpoint).Ticks);
            Calibration = CalibrationState.Succeeded;
        }
        catch (SocketException)
        {
            Calibration = CalibrationState.Failed;
        }
        catch (ObjectDisposedException)
        {
            Calibration = CalibrationState.Failed;
        }
    }

    private void Write(string eventName, Dictionary<string, object>? properties)
    {
        // The gate spans both building and appending, so lines stay whole and each carries a
        // consistent account and property set.
        lock (gate)
        {
            var line = new JsonObject
            {
                ["event"] = eventName,
                ["time"] = (DateTime.UtcNow + ClockOffset).ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture),
                ["properties"] = ToNode(properties),
                ["common"] = ToNode(superProperties),
                ["account_id"] = accountId,
                ["device_id"] = deviceId,
            };
            try
            {
                Directory.CreateDirectory(folder);
                // Opened and closed for each event: disposal at the end of the try flushes the
                // text, and nothing stays buffered between events.
                using var stream = new FileStream(EventsPath, FileMode.Append, FileAccess.Write, FileShare.Read);
                using var writer = new StreamWriter(stream);
                writer.Write(line.ToJsonString(LineOptions) + "\n");
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                Log.Error(WriteFailedLog + eventName + " (" + exception.Message + ")");
            }
        }
    }

    // Event values are what the game passes: numbers, text and flags as they are, anything else as the engine maps it.
    private static JsonObject ToNode(Dictionary<string, object>? values)
    {
        var obj = new JsonObject();
        // A null dictionary is treated as empty and gives an empty object.
        foreach (var (key, value) in values ?? [])
        {
            // Unsigned 64-bit values have their own case because Convert.ToInt64 overflows above
            // 9223372036854775807. The smaller integer types all fit in a long.
            obj[key] = value switch
            {
                null => null,
                string text => JsonValue.Create(text),
                bool flag => JsonValue.Create(flag),
                ulong whole => JsonValue.Create(whole),
                int or long or short or byte or sbyte or ushort or uint => JsonValue.Create(Convert.ToInt64(value, CultureInfo.InvariantCulture)),
                float or double or decimal => JsonValue.Create(Convert.ToDouble(value, CultureInfo.InvariantCulture)),
                _ => JsonNode.Parse(Engine.Json.JsonMapper.ToJson(value)),
            };
        }

        return obj;
    }
}
