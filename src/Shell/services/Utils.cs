using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Rendering;

/// <summary>Small device-level services: platform strings, digests, AES, keyword encoding, clipboard, screen tests.</summary>
public static class Utils
{
    /// <summary>The persistent-settings key of the player identifier.</summary>
    public static string unicode
    {
        get => State.UnicodeKey;
        set => State.UnicodeKey = value;
    }

    /// <summary>Source of <see cref="os"/> and <see cref="platform"/>; replaced by <c>GameEntry</c> at start.</summary>
    public static GameConfig gameConfig
    {
        get => State.GameConfig;
        set => State.GameConfig = value;
    }

    /// <summary>The routine started by the latest <see cref="UnloadAllAssetBundles"/>.</summary>
    public static Coroutine? clearCo
    {
        get => State.ClearRoutine;
        set => State.ClearRoutine = value;
    }

    /// <summary>The AES-128 key (16 ASCII characters), a build setting. Never logged.</summary>
    public static string aesKey => BuildSettings.Current.aesKey;

    /// <summary>The keyword table, key to value, built once from the build settings.</summary>
    public static IReadOnlyList<KeyValuePair<string, string>> replaceMap => Codec.Map;

    public static int targetFrameRate
    {
        get => Application.TargetFrameRate;
        set => Application.TargetFrameRate = value;
    }

    public static bool multiTouchEnabled
    {
        get => Input.MultiTouchEnabled;
        set => Input.MultiTouchEnabled = value;
    }

    public static string os => gameConfig.os;

    public static string platform => gameConfig.platform;

    public static string version => Application.Version;

    /// <summary>The player identifier, or null when none was ever stored.</summary>
    public static string? Unicode
    {
        get => LocalStorage.HasKey(unicode) ? LocalStorage.GetString(unicode) : null;
        set => LocalStorage.SetString(unicode, value ?? string.Empty);
    }

    private static UtilsState State => ShellContext.Current.State<UtilsState>();

    private static KeywordCodec Codec =>
        State.Codec ??= new KeywordCodec(BuildSettings.KEYWORD_KEYS, BuildSettings.Current.keywordValues);

    public static string EncodeKeyWords(string data) => Codec.Encode(data);

    public static string DecodeKeyWords(string data) => Codec.Decode(data);

    /// <summary>MD5 of the UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public static string MD5Encrypt(string strMd) => MD5Encrypt(Encoding.UTF8.GetBytes(strMd ?? string.Empty));

    public static string MD5Encrypt(byte[] strMdBytes) => Convert.ToHexStringLower(MD5.HashData(strMdBytes));

    /// <summary>AES-128-ECB-PKCS7 of the UTF-8 text as Base64 with "+" written "%2b"; null for empty input or any failure.</summary>
    public static string? AesEncrypt(string? str)
    {
        if (string.IsNullOrEmpty(str))
        {
            return null;
        }

        try
        {
            using var aes = CreateAes();
            var cipher = aes.EncryptEcb(Encoding.UTF8.GetBytes(str), PaddingMode.PKCS7);
            return Convert.ToBase64String(cipher).Replace("+", "%2b", StringComparison.Ordinal);
        }
        catch (CryptographicException)
        {
            return null;
        }
    }

    /// <summary>The reverse of <see cref="AesEncrypt"/> for plain Base64 input; null for empty input or any failure.</summary>
    public static string? AesDecrypt(string? str)
    {
        if (string.IsNullOrEmpty(str))
        {
            return null;
        }

        try
        {
            using var aes = CreateAes();
            var plain = aes.DecryptEcb(Convert.FromBase64String(str), PaddingMode.PKCS7);
            return new UTF8Encoding(false, true).GetString(plain);
        }
        catch (Exception exception) when (exception is CryptographicException or FormatException or ArgumentException)
        {
            return null;
        }
    }

    public static void Copy(string content) => Clipboard.Text = content;

    /// <summary>Writes the texture as PNG to <paramref name="path"/>; file-system errors reach the caller.</summary>
    public static void SaveTexture2D(string path, Texture2D tex) => File.WriteAllBytes(path, tex.EncodeToPNG());

    /// <summary>Releases every loaded asset that nothing references; loaded bundles stay.</summary>
    public static void UnloadAllAssetBundles()
    {
        if (CoroutineMgr.Instance is { } runner)
        {
            clearCo = runner.DoCoroutine(UnloadUnused());
        }
    }

    /// <summary>Editor-only loading; no object on devices.</summary>
    public static SceneObject? EditorLoad(string key) => null;

    /// <summary>True when the screen is wider than high.</summary>
    public static bool IsPad() => Screen.Height > 0 && (float)Screen.Width / Screen.Height > 1.0f;

    /// <summary>Desktop builds hold every permission a phone would ask for.</summary>
    public static bool HasAndroidPermision(string permission) => true;

    private static IEnumerator UnloadUnused()
    {
        yield return Engine.Content.Resources.UnloadUnusedAssets();
    }

    private static Aes CreateAes()
    {
        var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(aesKey);
        return aes;
    }
}

/// <summary>The device services' part of a run's <see cref="ShellContext"/>.</summary>
internal sealed class UtilsState
{
    public KeywordCodec? Codec { get; set; }

    public string UnicodeKey { get; set; } = "_unicode";

    public GameConfig GameConfig { get; set; } = new();

    public Coroutine? ClearRoutine { get; set; }
}
