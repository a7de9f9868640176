using Engine;

namespace Demo.Tests;

/// <summary>The demo's headless form: the whole boot, start-up and a first script, against the in-process servers.</summary>
public sealed class HeadlessDemoTests : IDisposable
{
    private readonly TempFolder folder = new("demo-tests");

    public void Dispose()
    {
        folder.Dispose();
    }

    [Fact]
    public async Task HeadlessRunPlaysThroughStartUpToTheShopAndExitsZero()
    {
        var (code, logs) = await DemoRun.HeadlessAsync(folder.Path);
        var hotFix = DemoPaths.HotFixOutput(DemoPaths.FindRepositoryRoot()!);

        Assert.Equal(0, code);
        Assert.True(ScriptedPlay.Finished, "stopped at " + ScriptedPlay.CurrentStep);
        Assert.True(logs.Contains(HotFix_Project.Game.SHOP_OPEN_LOG));
        // The script closed the store's login window once; the login button brought it back.
        Assert.True(logs.Contains(HotFix_Project.StartupFlow.STEP_LOG + "store-login-again"));
        Assert.False(logs.Contains(HotFix_Project.GameServerClient.FailedLog));
        // The street's map came from the shop scene, its bridges bound to the game's classes.
        Assert.False(logs.Contains(HotFix_Project.StartupFlow.SHOP_SCENE_MISSING_LOG));
        Assert.False(logs.Contains("hot-fix class not found"));
        Assert.False(logs.Contains(ScriptedPlay.CoveredLog), "a button the script pressed was covered");
        Assert.False(logs.Contains(HotFix_Project.ShopMap.ROUTE_SKIPPED_LOG));
        Assert.False(logs.Contains(AB.Common.LOG_MANIFEST_ROW_MISSING + "assets/res/art/"), "a picture was missing from the bundles");
        Assert.False(logs.Contains(HotFix_Project.GameArt.ART_FAILED_LOG), "a picture could not be loaded from the bundles");
        Assert.False(logs.Contains(HotFix_Project.GameArt.SOUND_FAILED_LOG), "a click, coin or music clip was missing from the bundles");
        Assert.True(File.Exists(Path.Combine(folder.Path, "server", DevServer.GameStore.FILE_NAME)));
        // Every script cover came from the content server through the picture cache; today's card was scratched.
        Assert.Equal(HotFix_Project.ScriptCatalog.All.Count, Directory.GetFiles(Path.Combine(folder.Path, "data", "pics"), "*.png").Length);
        var events = File.ReadAllText(Path.Combine(folder.Path, "data", "analytics", "events.jsonl"));
        Assert.Contains("\"event\":\"scratch\"", events, StringComparison.Ordinal);
        // The script opened the policy text, declined once, read why and went back to agree.
        Assert.Contains("\"event\":\"policy_decline\"", events, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(folder.Path, "data", "DLL", Utils.MD5Encrypt(File.ReadAllBytes(hotFix)))));
        // Identity data, the save and the build's secrets never reach the log.
        var secrets = new[] { ScriptedPlay.DemoIdNumber, ScriptedPlay.DemoIdNumber[6..14], "birthYear", new BuildSettings().aesKey, new SdkSettings().loginClientToken };
        Assert.DoesNotContain(logs.Messages, m => secrets.Any(secret => m.Contains(secret, StringComparison.OrdinalIgnoreCase)));
    }

    [Fact]
    public async Task ASecondStartOnTheSameDataPlaysThroughWithTheAdInItsSlotAtEverySize()
    {
        var (first, _) = await DemoRun.HeadlessAsync(folder.Path);
        Assert.Equal(0, first);

        var (second, logs) = await DemoRun.HeadlessAsync(folder.Path);

        Assert.True(ScriptedPlay.Finished, "stopped at " + ScriptedPlay.CurrentStep);
        Assert.Equal(0, second);
        Assert.True(logs.Contains(ScriptedPlay.StepLog + "see the native ad back in its slot"));
    }

    [Fact]
    public async Task AnElevenYearOldsIdKeepsThePlayerOutWithTheAgeNoticesRuleOnThisAndEveryLaterStart()
    {
        var today = DateTime.UtcNow.AddHours(8).Date;
        ScriptedPlay.IdNumber = IdNumberBornOn(today.AddYears(-11));
        try
        {
            foreach (var start in new[] { "first", "second" })
            {
                var (code, logs) = await DemoRun.HeadlessAsync(folder.Path);

                Assert.True(code == DemoProgram.ExitScriptUnfinished, start + " start: exit " + code + ", stopped at " + ScriptedPlay.CurrentStep);
                Assert.True(logs.Contains(ScriptedPlay.KeptOutLog + HotFix_Project.StartupFlow.BLOCKED_AGE_TEXT), start + " start was not kept out by age");
                Assert.True(logs.Contains(HotFix_Project.StartupFlow.STEP_LOG + "blocked"));
                Assert.False(logs.Contains(HotFix_Project.Game.SHOP_OPEN_LOG), start + " start opened the shop");
                Assert.DoesNotContain(logs.Messages, m => m.Contains(ScriptedPlay.IdNumber[6..14], StringComparison.Ordinal));
            }

            // The service keeps only the birth date the number gave, never the number.
            var kept = File.ReadAllText(Path.Combine(folder.Path, "data", "sdk", "real-name.json"));
            Assert.Contains(today.AddYears(-11).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture), kept, StringComparison.Ordinal);
            Assert.DoesNotContain(ScriptedPlay.IdNumber, kept, StringComparison.OrdinalIgnoreCase);
        }
        finally
        {
            ScriptedPlay.IdNumber = ScriptedPlay.DemoIdNumber;
        }
    }

    /// <summary>A well-formed Beijing identity number of someone born on <paramref name="birth"/>.</summary>
    internal static string IdNumberBornOn(DateTime birth)
    {
        var body = "110105" + birth.ToString("yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture) + "001";
        int[] weights = [7, 9, 10, 5, 8, 4, 2, 1, 6, 3, 7, 9, 10, 5, 8, 4, 2];
        var sum = body.Select((c, i) => (c - '0') * weights[i]).Sum();
        return body + "10x98765432"[sum % 11];
    }
}
