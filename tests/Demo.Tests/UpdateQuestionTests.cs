using System.Globalization;
using Engine;
using HotFix_Project;

namespace Demo.Tests;

/// <summary>
/// The question before a large update, through the whole demo: a first start asks with the size it then fetches,
/// fetches every stage-1 bundle once, and a second start has nothing to ask about; declining quits before any
/// bundle is fetched.
/// </summary>
public sealed class UpdateQuestionTests : IDisposable
{
    private readonly TempFolder folder = new("demo-question");

    public void Dispose()
    {
        ScriptedPlay.DeclineUpdate = false;
        folder.Dispose();
    }

    private static string ServerSet => Path.Combine(DemoPaths.BuildFolder, "content", "server");

    private async Task<(int Code, CapturingLogSink Logs, IReadOnlyList<string> Requests)> RunAsync()
    {
        var (code, logs) = await DemoRun.HeadlessAsync(folder.Path);
        return (code, logs, DemoProgram.LastRequests);
    }

    private static AB.ResourcesManifest ServerManifest()
    {
        var manifest = AB.ResourcesManifestBuilder.DeSerialize(Path.Combine(ServerSet, AB.Common.RESOURCES_MANIFEST_FILE_NAME));
        Assert.NotNull(manifest);
        return manifest;
    }

    /// <summary>The full names of the rows of stage 1 exactly: what the package lacks and a first start downloads.</summary>
    private static List<string> StageOneBundles()
    {
        var manifest = ServerManifest();
        var stageOne = manifest.GetAssetBundles(1).Except(manifest.GetAssetBundles(0)).ToList();
        Assert.NotEmpty(stageOne);
        return stageOne;
    }

    /// <summary>The bundles the install package holds (stage 0), without the dependency tables every update fetches.</summary>
    private static List<string> PackageBundles()
    {
        var manifest = ServerManifest();
        var package = manifest.GetAssetBundles(0).Except([manifest.BuildTarget, "assetbundlemanifest.manifest"]).ToList();
        Assert.NotEmpty(package);
        return package;
    }

    private static int Served(IReadOnlyList<string> requests, string name) =>
        requests.Count(r => r.Split('?')[0] == DevServer.LocalServers.CDN_PATH + "/" + name);

    [Fact]
    public async Task FirstStartAsksWithTheSizeItFetchesOnceAndTheSecondStartDoesNotAsk()
    {
        var (code, logs, requests) = await RunAsync();

        Assert.Equal(0, code);
        Assert.True(ScriptedPlay.Finished, "stopped at " + ScriptedPlay.CurrentStep);
        foreach (var name in StageOneBundles())
        {
            Assert.True(Served(requests, name) == 1, name + " was served " + Served(requests, name) + " times");
        }

        // The size asked is the size then fetched: every distinct file the content server sent for the update.
        var fetched = requests.Where(r => r.StartsWith(DevServer.LocalServers.CDN_PATH + "/", StringComparison.Ordinal))
            .Select(r => r.Split('?')[0][(DevServer.LocalServers.CDN_PATH.Length + 1)..])
            .Where(name => name != AB.Common.RESOURCES_MANIFEST_FILE_NAME && !name.StartsWith("covers/", StringComparison.Ordinal))
            .Distinct(StringComparer.Ordinal)
            .Sum(name => new FileInfo(Path.Combine(ServerSet, name)).Length);
        Assert.True(fetched > UpdateQuestion.ASK_ABOVE_BYTES, "the first start's update (" + fetched + " bytes) is too small to ask about");
        var megabytes = (fetched / 1024f / 1024f).ToString("0.00", CultureInfo.InvariantCulture);
        Assert.Equal(1, logs.Count(ScriptedPlay.QuestionLog));
        Assert.True(logs.Contains(ScriptedPlay.QuestionLog + "馆长大大，本次更新需要下载 " + megabytes + "MB 资源，是否立即下载？"),
            string.Join('\n', logs.Messages.Where(m => m.StartsWith(ScriptedPlay.QuestionLog, StringComparison.Ordinal))));
        Assert.True(logs.Contains(ScriptedPlay.AnswerLog + "立即下载"));
        // Once for the update only: the demo's content is signed, every file it fetched was checked against the
        // release record the manifest was checked against, so the run needs no second look at the manifest.
        Assert.True(Served(requests, AB.ReleaseVerifier.CONTENT_RECORD_FILE_NAME) > 0, "the demo served no release record");
        Assert.Equal(1, Served(requests, AB.Common.RESOURCES_MANIFEST_FILE_NAME));
        // What the package holds comes from the package, not from the server.
        Assert.All(PackageBundles(), name => Assert.True(Served(requests, name) == 0, name + " was served"));
        Assert.True(logs.Contains(Game.SHOP_OPEN_LOG));

        (code, logs, requests) = await RunAsync();

        Assert.Equal(0, code);
        Assert.True(ScriptedPlay.Finished, "second start stopped at " + ScriptedPlay.CurrentStep);
        Assert.False(logs.Contains(ScriptedPlay.QuestionLog));
        Assert.False(logs.Contains(UpdateQuestion.ASK_LOG));
        Assert.True(logs.Contains(UpdateQuestion.UP_TO_DATE_LOG));
        Assert.All(StageOneBundles(), name => Assert.Equal(0, Served(requests, name)));
        Assert.True(logs.Contains(Game.SHOP_OPEN_LOG));
    }

    [Fact]
    public async Task DecliningTheQuestionQuitsBeforeAnyBundleIsFetched()
    {
        ScriptedPlay.DeclineUpdate = true;

        var (code, logs, requests) = await RunAsync();

        Assert.Equal(0, code);
        Assert.True(ScriptedPlay.Finished, "stopped at " + ScriptedPlay.CurrentStep);
        Assert.True(logs.Contains(ScriptedPlay.AnswerLog + "退出游戏"));
        Assert.True(logs.Contains(UpdateQuestion.DECLINED_LOG));
        Assert.DoesNotContain(requests, r => r.StartsWith(DevServer.LocalServers.CDN_PATH + "/assets/", StringComparison.Ordinal));
        Assert.False(logs.Contains(Game.SHOP_OPEN_LOG));
        Assert.All(StageOneBundles(), name => Assert.False(File.Exists(Path.Combine(folder.Path, "data", AB.Common.ROOT_FOLDER_NAME, name))));
    }
}
