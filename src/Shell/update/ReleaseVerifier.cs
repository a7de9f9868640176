using System.Globalization;
using Engine;

namespace AB;

/// <summary>
/// The one place that decides whether a release record, and a file fetched for it, may be trusted. With
/// <c>trustedKeys</c> in the build settings a record must be signed by one of them, not expired, and not older
/// (by sequence) than the newest release of its kind this device has installed; without keys a record's hashes
/// are still used but nothing is verified, which is logged once.
/// </summary>
/// <remarks>Main thread for <see cref="Check"/> and <see cref="Commit"/>; <see cref="FileProblem"/> on any thread.</remarks>
public static class ReleaseVerifier
{
    /// <summary>The content release's record file, beside "ResourcesManifest.cfg" in the server set.</summary>
    public const string CONTENT_RECORD_FILE_NAME = "ResourcesRelease.sig";

    /// <summary>Appended to the hot-fix assembly's path for its record.</summary>
    public const string RECORD_SUFFIX = ".sig";

    public const string LOG_REFUSED = "[Release] - refused ";
    public const string LOG_NOT_VERIFIED = "[Release] - no trusted keys: releases are not verified";
    public const string LOG_ACCEPTED = "[Release] - accepted ";

    // What a refusal names first, so that a log search finds every refusal of one kind.
    public const string SIGNATURE = "signature";
    public const string EXPIRY = "expiry";
    public const string ROLLBACK = "rollback";
    public const string HASH = "hash";
    public const string SIZE = "size";
    public const string NOT_IN_RECORD = "not in record";
    public const string UNREADABLE = "unreadable";

    // Settings keys of the highest committed sequence per kind; the settings store is not in any download folder.
    internal const string SEQUENCE_KEY_PREFIX = "_release_sequence_";

    /// <summary>Test seam: the current time.</summary>
    internal static Func<DateTimeOffset> Now
    {
        get => State.Now;
        set => State.Now = value;
    }

    private static ReleaseVerifierState State => ShellContext.Current.State<ReleaseVerifierState>();

    /// <summary>True when the build trusts at least one key: every release must then verify.</summary>
    public static bool Enforced => BuildSettings.Current.trustedKeys.Count > 0;

    /// <summary>
    /// Reads a record file of the kind; the record when it may be used, otherwise none and one log line naming
    /// the file and what failed. Without trusted keys any well-formed record is used for its hashes.
    /// </summary>
    public static ReleaseRecord? Check(byte[] file, string kind, string what)
    {
        var refusal = Refusal(file, kind, out var record);
        if (refusal is not null)
        {
            Log.Error(LOG_REFUSED + what + ": " + refusal);
            return null;
        }

        return record;
    }

    /// <summary><see cref="Check"/> of a file on disk; a missing, oversized or unreadable file is refused.</summary>
    public static ReleaseRecord? CheckFile(string path, string kind, string what)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                Log.Error(LOG_REFUSED + what + ": " + UNREADABLE + " (no record file)");
                return null;
            }

            if (info.Length > ReleaseEnvelope.MAX_FILE_SIZE)
            {
                Log.Error(LOG_REFUSED + what + ": " + UNREADABLE + " (" + info.Length.ToString(CultureInfo.InvariantCulture) + " bytes)");
                return null;
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Error(LOG_REFUSED + what + ": " + UNREADABLE + " (" + exception.Message + ")");
            return null;
        }

        return Check(bytes, kind, what);
    }

    /// <summary>False, logged once per run, when no key is trusted: records are then read for their hashes only.</summary>
    public static bool NoteUnverified()
    {
        if (Enforced)
        {
            return true;
        }

        var state = State;
        if (!state.LoggedUnverified)
        {
            state.LoggedUnverified = true;
            Log.Warning(LOG_NOT_VERIFIED);
        }

        return false;
    }

    /// <summary>Why a record file may not be used; none when it may (record then set).</summary>
    public static string? Refusal(byte[] file, string kind, out ReleaseRecord? record)
    {
        record = null;
        ReleaseEnvelope envelope;
        ReleaseRecord parsed;
        try
        {
            (envelope, parsed) = ParsedRecords.Of(file);
        }
        catch (InvalidDataException exception)
        {
            return UNREADABLE + " (" + exception.Message + ")";
        }

        if (parsed.Kind != kind)
        {
            return UNREADABLE + " (a " + parsed.Kind + " record where a " + kind + " record belongs)";
        }

        if (!NoteUnverified())
        {
            record = parsed;
            return null;
        }

        if (!envelope.IsSigned)
        {
            return SIGNATURE + " (the record is not signed)";
        }

        if (!IsTrusted(envelope.Key))
        {
            return SIGNATURE + " (not signed by a trusted key)";
        }

        if (!envelope.SignatureIsValid())
        {
            return SIGNATURE + " (the signature does not match the record)";
        }

        if (parsed.Expires <= Now())
        {
            return EXPIRY + " (expired " + parsed.Expires.UtcDateTime.ToString("u", CultureInfo.InvariantCulture) + ")";
        }

        var accepted = AcceptedSequence(kind);
        if (parsed.Sequence < accepted)
        {
            return ROLLBACK + " (sequence " + parsed.Sequence.ToString(CultureInfo.InvariantCulture) + ", "
                + accepted.ToString(CultureInfo.InvariantCulture) + " already installed)";
        }

        record = parsed;
        return null;
    }

    /// <summary>
    /// Why a file of the release does not match it (size, hash or not named); none when it does. digest is the
    /// file's SHA-256.
    /// </summary>
    public static string? FileProblem(ReleaseRecord record, string name, long size, ReadOnlySpan<byte> digest)
    {
        if (record.Find(name) is not { } row)
        {
            return NOT_IN_RECORD + " (" + name + ")";
        }

        if (size != row.Size)
        {
            return SIZE + string.Create(CultureInfo.InvariantCulture, $" ({name}: {size} bytes, {row.Size} in the record)");
        }

        var actual = Convert.ToHexStringLower(digest);
        return actual == row.Sha256 ? null : HASH + " (" + name + ": sha256 " + actual + ", " + row.Sha256 + " in the record)";
    }

    /// <summary><see cref="FileProblem"/> of a file on disk (read once); a missing file is a size problem.</summary>
    public static string? FileProblem(ReleaseRecord record, string name, string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            return FileProblem(record, name, stream.Length, System.Security.Cryptography.SHA256.HashData(stream));
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return SIZE + " (" + name + ": " + exception.Message + ")";
        }
    }

    /// <summary>The highest sequence of the kind this device has installed; 0 before the first.</summary>
    public static long AcceptedSequence(string kind) =>
        long.TryParse(LocalStorage.GetString(SEQUENCE_KEY_PREFIX + kind, "0"), NumberStyles.None, CultureInfo.InvariantCulture, out var value) ? value : 0;

    /// <summary>Raises the kind's stored sequence to the record's once its release is installed; never lowers it.</summary>
    public static void Commit(ReleaseRecord record)
    {
        if (!Enforced || record.Sequence <= AcceptedSequence(record.Kind))
        {
            return;
        }

        LocalStorage.SetString(SEQUENCE_KEY_PREFIX + record.Kind, record.Sequence.ToString(CultureInfo.InvariantCulture));
        LocalStorage.Save();
        Log.Info(LOG_ACCEPTED + record.Kind + " " + record.Version + " sequence " + record.Sequence.ToString(CultureInfo.InvariantCulture));
    }

    private static bool IsTrusted(string key)
    {
        if (!ReleaseKeys.TryImportPublic(key, out _))
        {
            return false;
        }

        var raw = Convert.FromBase64String(key.Trim());
        foreach (var trusted in BuildSettings.Current.trustedKeys)
        {
            try
            {
                if (Convert.FromBase64String(trusted.Trim()).AsSpan().SequenceEqual(raw))
                {
                    return true;
                }
            }
            catch (FormatException)
            {
                // Settings validation drops such entries; a hand-made settings object may still hold one.
            }
        }

        return false;
    }

    /// <summary>
    /// The parses of records while a step holds them: a launch checks the same record in the updater, the
    /// inspection and the merge, and a big game's record is tens of thousands of rows of garbage per parse. Only the
    /// record's parse is shared (a record is never changed once read); the envelope is read and every check after
    /// it (kind, key, signature, expiry, sequence) runs each time. Any thread.
    /// </summary>
    private sealed class ParsedRecords
    {
        private const int HELD = 2;

        private readonly Lock gate = new();

        // Weak: a parse lives only as long as a step holds its record.
        private readonly List<(byte[] Digest, WeakReference<ReleaseRecord> Record)> held = [];

        public static (ReleaseEnvelope Envelope, ReleaseRecord Record) Of(byte[] file)
        {
            var envelope = ReleaseEnvelope.Parse(file);
            var shared = ShellContext.Current.State<ParsedRecords>();
            var digest = System.Security.Cryptography.SHA256.HashData(envelope.RecordBytes);
            lock (shared.gate)
            {
                foreach (var (key, record) in shared.held)
                {
                    if (key.AsSpan().SequenceEqual(digest) && record.TryGetTarget(out var found))
                    {
                        return (envelope, found);
                    }
                }
            }

            var made = ReleaseRecord.Parse(envelope.RecordBytes);
            lock (shared.gate)
            {
                shared.held.RemoveAll(entry => !entry.Record.TryGetTarget(out _));
                if (shared.held.Count >= HELD)
                {
                    shared.held.RemoveAt(0);
                }

                shared.held.Add((digest, new WeakReference<ReleaseRecord>(made)));
            }

            return (envelope, made);
        }
    }
}

/// <summary>The verifier's part of a run's <see cref="ShellContext"/>: its clock, and whether it has said that nothing is verified.</summary>
internal sealed class ReleaseVerifierState
{
    public Func<DateTimeOffset> Now { get; set; } = () => DateTimeOffset.UtcNow;

    public bool LoggedUnverified { get; set; }
}
