using System.Collections;
using System.Reflection;
using System.Security.Cryptography;
using AB;
using Engine;
using Engine.Networking;
using Engine.Scripting;

/// <summary>The cloud configuration request and the fetch, cache and load of the hot-fix assembly.</summary>
public partial class HotFixManager
{
    internal const string LOG_PACKAGED_STALE = "本地代码过时";
    internal const string LOG_PACKAGED_USABLE = "本地代码可用";
    internal const string LOG_NEED_UPDATE = "需要更新库组件";
    internal const string LOG_NO_UPDATE = "不需要更新库组件";
    internal const string LOG_DOWNLOAD_FAILED = "当前的下载发生错误";
    internal const string LOG_LOAD_HINT = "加载热更DLL失败，请确认已先编译热更工程 HotFix_Project (loading the hot-fix assembly failed; build the hot-fix project first)";
    internal const string HEADER_ALLOW_ORIGIN = "Access-Control-Allow-Origin";
    internal const float CONFIG_ERROR_WAIT_SECONDS = 0.5f;

    /// <summary>The last configuration received; the game code reads its <c>cloudConfig</c>.</summary>
    public static HotFixConfig? hotFixConfig
    {
        get => Boot.Config;
        set => Boot.Config = value;
    }

    /// <summary>True when the assembly must be downloaded and cached.</summary>
    public static bool needLoad
    {
        get => ShellContext.Current.Settings.NeedLoad;
        set => ShellContext.Current.Settings.NeedLoad = value;
    }

    /// <summary>Certificate handler of the configuration and assembly requests.</summary>
    public static ZTCertHandler certHandler
    {
        get => ShellContext.Current.Settings.CertificateHandler;
        set => ShellContext.Current.Settings.CertificateHandler = value;
    }

    /// <summary>The cloud configuration endpoint (a build setting; the player's --cloud-config-url overrides it).</summary>
    public static string cloudConfigUrl
    {
        get => BuildSettings.Current.cloudConfigUrl;
        set => BuildSettings.Current.cloudConfigUrl = value;
    }

    /// <summary>The URL that the assembly load reads; rewritten by every configuration fetch.</summary>
    public static string dllPath
    {
        get => ShellContext.Current.Settings.AssemblyUrl ?? BuildSettings.Current.dllPath;
        set => ShellContext.Current.Settings.AssemblyUrl = value;
    }

    /// <summary>Folder of the assembly copies inside the install package.</summary>
    public static string swdllPath
    {
        get => ShellContext.Current.Settings.PackagedAssemblyFolder ?? AB.Platform.STREAMING_ASSETS_PATH + "/DLL/";
        set => ShellContext.Current.Settings.PackagedAssemblyFolder = value;
    }

    public static string dllSaveFolderPath => Application.PersistentRoot + "/DLL/";

    public static string dllSavePath => dllSaveFolderPath + "/" + MD5_PLACEHOLDER;

    /// <summary>The file-name part of <see cref="dllSavePath"/> that the configured MD5 replaces.</summary>
    internal const string MD5_PLACEHOLDER = "md5";

    // Only the file name is a template: an "md5" in the folder names is part of the path.
    private static string CacheFilePath(string md5)
    {
        var template = dllSavePath;
        var name = template.LastIndexOf('/') + 1;
        return template[..name] + template[name..].Replace(MD5_PLACEHOLDER, md5, StringComparison.Ordinal);
    }

    private static void ConfigureRequest(WebRequest request)
    {
        request.CertificateHandler = certHandler;
        request.SetRequestHeader(HEADER_ALLOW_ORIGIN, "*");
        request.UseHttpContinue = false;
    }

    internal static string BuildConfigUrl() =>
        cloudConfigUrl
        + "?platform=" + Uri.EscapeDataString(Utils.platform)
        + "&os=" + Uri.EscapeDataString(Utils.os)
        + "&release=1"
        + "&version=" + Uri.EscapeDataString(Utils.version)
        + "&id=" + Uri.EscapeDataString(LocalStorage.GetString(Utils.unicode, string.Empty));

    /// <summary>Reads a reply; none when it is not an object with a 32-digit hexadecimal md5 and a url.</summary>
    internal static HotFixConfig? ParseConfig(string body, out string problem)
    {
        problem = string.Empty;
        try
        {
            using var document = System.Text.Json.JsonDocument.Parse(body);
            if (document.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object)
            {
                problem = "reply is not a JSON object";
                return null;
            }

            if (NullField(document.RootElement) is { } field)
            {
                // A null reads as a missing object or text, and later steps would trip on it.
                problem = "reply has a null " + field;
                return null;
            }

            var config = System.Text.Json.JsonSerializer.Deserialize(document.RootElement, ShellJsonContext.Default.HotFixConfig) ?? new HotFixConfig();
            if (string.IsNullOrEmpty(config.url))
            {
                problem = "reply has no url";
                return null;
            }

            if (config.md5.Length != 32 || !config.md5.All(Uri.IsHexDigit))
            {
                problem = "reply has no valid md5";
                return null;
            }

            return config;
        }
        catch (System.Text.Json.JsonException exception)
        {
            problem = "reply is not JSON: " + exception.Message;
            return null;
        }
    }

    /// <summary>The first field of the reply, or of its cloudConfig, that is given as null; none when there is none.</summary>
    private static string? NullField(System.Text.Json.JsonElement json)
    {
        if (NullField(json, typeof(HotFixConfig)) is { } field)
        {
            return field;
        }

        foreach (var property in json.EnumerateObject())
        {
            if (string.Equals(property.Name, nameof(HotFixConfig.cloudConfig), StringComparison.Ordinal))
            {
                return property.Value.ValueKind == System.Text.Json.JsonValueKind.Object && NullField(property.Value, typeof(AB.CloudConfig)) is { } nested
                    ? property.Name + "." + nested
                    : null;
            }
        }

        return null;
    }

    // Names match as the reader matches them (exact case); keys the record does not have are ignored as it ignores
    // them, and so is a null for a field that may be null.
    private static string? NullField(System.Text.Json.JsonElement json, Type record)
    {
        foreach (var property in json.EnumerateObject())
        {
            if (property.Value.ValueKind == System.Text.Json.JsonValueKind.Null
                && record.GetField(property.Name, BindingFlags.Public | BindingFlags.Instance) is { } field
                && new NullabilityInfoContext().Create(field).WriteState != NullabilityState.Nullable)
            {
                return property.Name;
            }
        }

        return null;
    }

    private IEnumerator FetchCloudConfig()
    {
        var url = BuildConfigUrl();
        Log.Error(url);
        using var request = WebRequest.Get(url);
        ConfigureRequest(request);
        yield return request.SendWebRequest();

        var label = url[(url.LastIndexOf('/') + 1)..];
        if (request.IsNetworkError || request.IsHttpError)
        {
            Log.Error(label + ": Error: " + request.Error);
            retryAfter = RetryDelay.ParseRetryAfter(request.GetResponseHeader("Retry-After"));
            yield return new WaitForSeconds(CONFIG_ERROR_WAIT_SECONDS);
            OnHotFixError();
            yield break;
        }

        var body = request.DownloadHandler?.Text ?? string.Empty;
        Log.Info(label + ":Received: " + body);
        var config = ParseConfig(body, out var problem);
        if (config is null)
        {
            Log.Error(label + ": Error: " + problem);
            yield return new WaitForSeconds(CONFIG_ERROR_WAIT_SECONDS);
            OnHotFixError();
            yield break;
        }

        hotFixConfig = config;
        needLoad = false;

        var packagedUsable = false;
        if (!string.Equals(Boot.RejectedPackagedMd5, config.md5, StringComparison.OrdinalIgnoreCase))
        {
            var probeUrl = swdllPath + config.md5;
            using var probe = WebRequest.Get(probeUrl);
            yield return probe.SendWebRequest();
            packagedUsable = !(probe.IsNetworkError || probe.IsHttpError);
            if (packagedUsable)
            {
                dllPath = probeUrl;
            }
        }

        Log.Info(packagedUsable ? LOG_PACKAGED_USABLE : LOG_PACKAGED_STALE);

        var cacheFile = CacheFilePath(config.md5);
        if (!packagedUsable)
        {
            needLoad = !(Directory.Exists(dllSaveFolderPath) && File.Exists(cacheFile));
        }

        if (needLoad)
        {
            Log.Error(LOG_NEED_UPDATE);
            dllPath = config.url;
        }
        else
        {
            Log.Error(LOG_NO_UPDATE);
            if (!packagedUsable)
            {
                dllPath = FileUrl.FromPath(cacheFile);
            }
        }
    }

    private IEnumerator LoadHotFixAssembly()
    {
        appDomain ??= new ScriptDomain();
        var source = dllPath;
        using var request = WebRequest.Get(source);
        ConfigureRequest(request);
        yield return request.SendWebRequest();

        if (request.IsNetworkError || request.IsHttpError)
        {
            Log.Error(LOG_DOWNLOAD_FAILED + request.Error);
            retryAfter = RetryDelay.ParseRetryAfter(request.GetResponseHeader("Retry-After"));
            OnHotFixError();
            yield break;
        }

        var config = hotFixConfig!;
        var bytes = request.DownloadHandler?.Data ?? [];
        var digest = Convert.ToHexString(MD5.HashData(bytes));
        if (!string.Equals(digest, config.md5, StringComparison.OrdinalIgnoreCase))
        {
            Log.Error(LOG_DOWNLOAD_FAILED + "MD5 mismatch: expected " + config.md5 + ", got " + digest.ToLowerInvariant());
            DistrustSource(source, config.md5);
            OnHotFixError();
            yield break;
        }

        // The record is checked before anything is cached; the copy is cached only once it also loaded (below).
        ReleaseRecord? release = null;
        var refused = false;
        yield return FetchCodeRecord(config.url, bytes, (record, refusal) => (release, refused) = (record, refusal));
        if (refused)
        {
            // Nothing is stored and nothing cached is deleted: the record, not the copy, may be what is wrong.
            OnHotFixError();
            yield break;
        }

        fs = new MemoryStream(bytes, writable: false);
        p = new MemoryStream();
        try
        {
            appDomain.LoadAssembly(fs, p);
            if (appDomain.GetType(HOTFIX_ENTRY_TYPE)?.GetMethod("GameStart", 0) is null)
            {
                throw new BadImageFormatException("the assembly has no " + HOTFIX_ENTRY_TYPE + ".GameStart()");
            }
        }
        catch (Exception exception)
        {
            // Bytes with the configured MD5 that do not load are as bad as bytes without it: not cached, not kept,
            // and the boot takes its error path (retries, then the alert) with a fresh domain.
            Log.Error(LOG_LOAD_HINT + ": " + exception.Message);
            DistrustSource(source, config.md5);
            appDomain.Unload();
            appDomain = null;
            OnHotFixError();
            yield break;
        }

        // The code release counts as installed once its assembly loaded.
        if (release is not null)
        {
            ReleaseVerifier.Commit(release);
        }

        // Only an assembly that loaded is cached: a bad one would stop every later start the same way.
        if (needLoad)
        {
            StoreInCache(bytes, config.md5);
        }

        InitializeScriptRuntime();
        OnHotFixLoaded();
    }

    /// <summary>The URL of an assembly's record: ".sig" after the path, the query kept after it.</summary>
    public static string RecordUrl(string assemblyUrl)
    {
        var cut = assemblyUrl.IndexOfAny(['?', '#']);
        return cut < 0
            ? assemblyUrl + ReleaseVerifier.RECORD_SUFFIX
            : assemblyUrl[..cut] + ReleaseVerifier.RECORD_SUFFIX + assemblyUrl[cut..];
    }

    /// <summary>The last path segment of a URL, unescaped: the name the assembly's record lists it under.</summary>
    internal static string FileNameOf(string url)
    {
        var cut = url.IndexOfAny(['?', '#']);
        var path = cut < 0 ? url : url[..cut];
        return Uri.UnescapeDataString(path[(path.LastIndexOf('/') + 1)..]);
    }

    /// <summary>
    /// Fetches and checks the assembly's record against its bytes, whatever copy they came from; done gets the
    /// record (none when there is none to use) and whether the assembly is refused. With trusted keys a missing,
    /// refused or unmatched record refuses it; without them only a record that is there and does not match does.
    /// </summary>
    private static IEnumerator FetchCodeRecord(string assemblyUrl, byte[] bytes, Action<ReleaseRecord?, bool> done)
    {
        ReleaseVerifier.NoteUnverified();
        var url = RecordUrl(assemblyUrl);
        var name = FileNameOf(assemblyUrl);
        using var request = WebRequest.Get(url);
        ConfigureRequest(request);
        yield return request.SendWebRequest();

        var file = request.IsNetworkError || request.IsHttpError ? null : request.DownloadHandler?.Data;
        if (file is null || file.Length > ReleaseEnvelope.MAX_FILE_SIZE)
        {
            if (ReleaseVerifier.Enforced)
            {
                Log.Error(ReleaseVerifier.LOG_REFUSED + name + ": " + ReleaseVerifier.UNREADABLE + " (record " + (request.Error ?? "too large") + ")");
            }

            done(null, ReleaseVerifier.Enforced);
            yield break;
        }

        var record = ReleaseVerifier.Check(file, ReleaseRecord.KIND_CODE, name + ReleaseVerifier.RECORD_SUFFIX);
        if (record is null)
        {
            done(null, ReleaseVerifier.Enforced);
            yield break;
        }

        var problem = record.Files.Count != 1
            ? ReleaseVerifier.NOT_IN_RECORD + " (a code record names one file, this one names " + record.Files.Count + ")"
            : ReleaseVerifier.FileProblem(record, name, bytes.LongLength, SHA256.HashData(bytes));
        if (problem is not null)
        {
            Log.Error(ReleaseVerifier.LOG_REFUSED + name + ": " + problem);
            done(null, true);
            yield break;
        }

        done(record, false);
    }

    /// <summary>A copy that failed its check is never used again: the cache file goes, the packaged copy is skipped.</summary>
    private static void DistrustSource(string source, string md5)
    {
        if (needLoad)
        {
            return;
        }

        var cacheFile = CacheFilePath(md5);
        if (source == FileUrl.FromPath(cacheFile))
        {
            try
            {
                File.Delete(cacheFile);
            }
            catch (IOException exception)
            {
                Log.Error("HotFixManager: cannot delete the bad cache copy: " + exception.Message);
            }
        }
        else
        {
            Boot.RejectedPackagedMd5 = md5;
        }
    }

    /// <summary>Empties the cache folder and stores the one new assembly, whole or not at all.</summary>
    private static void StoreInCache(byte[] bytes, string md5)
    {
        try
        {
            if (Directory.Exists(dllSaveFolderPath))
            {
                Directory.Delete(dllSaveFolderPath, true);
            }

            Directory.CreateDirectory(dllSaveFolderPath);
            var target = CacheFilePath(md5);
            var temp = target + ".temp";
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(true);
            }

            File.Move(temp, target, overwrite: true);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // The bytes are checked and in memory: this run goes on; the next one downloads again.
            Log.Error("HotFixManager: cannot cache the assembly: " + exception.Message);
        }
    }
}
