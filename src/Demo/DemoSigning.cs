using AB;
using ContentBuilder;
using Newtonsoft.Json.Linq;

namespace Demo;

/// <summary>
/// The demo signs what it serves with a development key made on first use, and tells the player to trust it, so
/// the one-command demo runs the whole verified path.
/// </summary>
public static class DemoSigning
{
    public const string MadeKeyLog = "Demo: made a development signing key in ";
    public const string PrivateKeyFile = "dev-release.key";
    public const string PublicKeyFile = "dev-release.pub";

    /// <summary>The key folder: the repository's out/dev-keys (kept out of git), else beside the demo's builds.</summary>
    public static string KeysFolder(string? repository) =>
        repository is null ? Path.Combine(DemoPaths.BuildFolder, "dev-keys") : Path.Combine(repository, "out", "dev-keys");

    /// <summary>The development private key, made on first use. Demos started at once share the one that won.</summary>
    public static string EnsureKey(string folder)
    {
        var privateFile = Path.Combine(folder, PrivateKeyFile);
        if (!File.Exists(privateFile))
        {
            try
            {
                ReleaseSigning.GenerateKeyFiles(privateFile, Path.Combine(folder, PublicKeyFile));
                Console.WriteLine(MadeKeyLog + folder);
            }
            catch (Exception exception) when (exception is BuildException or IOException)
            {
                // Another demo made it first.
            }
        }

        // The other demo may still be writing its one line.
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                return ReleaseSigning.ReadPrivateKey(privateFile);
            }
            catch (BuildException) when (attempt < 50)
            {
                Thread.Sleep(20);
            }
        }
    }

    /// <summary>Signs the server set's content record and the hot-fix assembly (PATH.sig beside it) with the key.</summary>
    public static void SignServed(string serverSet, string hotFix, string privateKey)
    {
        var options = new ReleaseOptions(privateKey);
        ReleaseSigning.SignAgain(Path.Combine(serverSet, ReleaseVerifier.CONTENT_RECORD_FILE_NAME), options);
        ReleaseSigning.SignFile(hotFix, null, options);
    }

    /// <summary>
    /// Puts the key's public half into the install root's build settings as the one trusted key, keeping their other
    /// values; none removes the trusted keys (a settings file that does not exist stays so).
    /// </summary>
    public static void TrustKey(string installRoot, string? privateKey)
    {
        var path = Path.Combine(installRoot, BuildSettings.FILE_NAME);
        if (privateKey is null && !File.Exists(path))
        {
            return;
        }

        JObject settings;
        try
        {
            settings = File.Exists(path) ? JObject.Parse(File.ReadAllText(path)) : [];
        }
        catch (Newtonsoft.Json.JsonException)
        {
            settings = [];
        }

        if (privateKey is null)
        {
            settings.Remove(nameof(BuildSettings.trustedKeys));
        }
        else
        {
            settings[nameof(BuildSettings.trustedKeys)] = new JArray(ReleaseKeys.PublicOf(privateKey));
        }

        Directory.CreateDirectory(installRoot);
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".temp";
        File.WriteAllText(temp, settings.ToString());
        File.Move(temp, path, overwrite: true);
    }
}
