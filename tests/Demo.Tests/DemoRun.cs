using Engine;

namespace Demo.Tests;

/// <summary>The demo's headless form run in this process against a data and server folder under <c>folder</c>, its log captured.</summary>
internal static class DemoRun
{
    public static async Task<(int Code, CapturingLogSink Logs)> HeadlessAsync(string folder)
    {
        var logs = new CapturingLogSink();
        Log.SetSinks(logs);
        var hotFix = DemoPaths.HotFixOutput(DemoPaths.FindRepositoryRoot()!);
        var code = await DemoProgram.RunAsync([
            "--headless", "--hotfix", hotFix, "--data-dir", Path.Combine(folder, "data"),
            "--server-data", Path.Combine(folder, "server"), "--timeout", "60",
        ]);
        return (code, logs);
    }
}
