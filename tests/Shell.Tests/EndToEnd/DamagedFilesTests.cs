using AB;
using DevServer;
using Engine.Content;
using Shell.Tests.Boot;

namespace Shell.Tests.EndToEnd;

/// <summary>
/// Files damaged in the bundle root after a good update: each is found (by its size at the integrity inspection,
/// or by the engine's checks when it loads), dropped once, and fetched again; the game is never locked out.
/// </summary>
public sealed class DamagedFilesTests : IDisposable
{
    private const string Levels = "Assets/Res/Config/Levels.json";
    private readonly TempFolder temp = new();

    public enum Damage
    {
        Truncated,
        Grown,
        BytesFlipped,
        DependencyTableFlipped,
    }

    public void Dispose() => temp.Dispose();

    [Theory]
    [InlineData(Damage.Truncated)]
    [InlineData(Damage.Grown)]
    [InlineData(Damage.BytesFlipped)]
    [InlineData(Damage.DependencyTableFlipped)]
    public async Task A_damaged_file_is_dropped_and_fetched_again(Damage damage)
    {
        var server = LaunchAgainstLocalServersTests.ServerSet();
        var serverFolder = temp["server"];
        server.Write(serverFolder);
        await using var env = await BootEnvironment.StartAsync(new DevServerOptions { ContentPath = serverFolder, Stage = 1 });
        LaunchAgainstLocalServersTests.InstallSet().Write(Path.Combine(env.InstallRoot, Common.ROOT_FOLDER_NAME));
        Assert.True(LaunchAgainstLocalServersTests.BootAndLaunch(env), string.Join("\n", env.Logs.Messages));

        var name = damage == Damage.DependencyTableFlipped ? ContentSet.BuildTarget : server.FullName(Levels);
        var path = Common.ConvertFileFullName(name);
        Spoil(path, damage);
        env.Restart();
        var launched = LaunchAgainstLocalServersTests.BootAndLaunch(env);

        if (damage is Damage.Truncated or Damage.Grown)
        {
            // The size check of the inspection finds it: fetched again at once.
            Assert.True(launched, string.Join("\n", env.Logs.Messages));
            Assert.Equal(2, LaunchAgainstLocalServersTests.BundleRequests(env).Count(r => r == name));
            LaunchAgainstLocalServersTests.AssertAssetsLoad(env);
            return;
        }

        if (damage == Damage.BytesFlipped)
        {
            // Same size: the engine refuses it when the game loads it; it is dropped, logged once, never opened again.
            Assert.True(launched, string.Join("\n", env.Logs.Messages));
            Assert.Null(ResourcesManager.Load<TextAsset>("Res/Config/Levels.json"));
            Assert.Null(ResourcesManager.Load<TextAsset>("Res/Config/Levels.json"));
            Assert.False(File.Exists(path));
            Assert.Equal(1, env.Logs.Count(BundleRepair.LOG_DROPPED));
        }
        else
        {
            // An unreadable dependency table fails the launch but is deleted first, so the retry can fetch it.
            Assert.False(launched);
            Assert.True(env.Logs.Contains(AssetBundleManager.LOG_PREFIX + nameof(eErrorCode.LoadMainManifestFailed)));
            Assert.False(File.Exists(path));
        }

        env.Restart();
        Assert.True(LaunchAgainstLocalServersTests.BootAndLaunch(env), string.Join("\n", env.Logs.Messages));
        Assert.Equal(2, LaunchAgainstLocalServersTests.BundleRequests(env).Count(r => r == name));
        LaunchAgainstLocalServersTests.AssertBundleRootMatches(serverFolder, stage: 1);
        LaunchAgainstLocalServersTests.AssertAssetsLoad(env);
    }

    private static void Spoil(string path, Damage damage)
    {
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case Damage.Truncated:
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                break;
            case Damage.Grown:
                File.WriteAllBytes(path, [.. bytes, .. new byte[100]]);
                break;
            default:
                // The last byte lies in an entry's data: the header and table still read, the checksum does not.
                bytes[^1] ^= 0xFF;
                File.WriteAllBytes(path, bytes);
                break;
        }
    }
}
