using Engine;

namespace HotFix_Project;

/// <summary>Uses engine and library types, to show the hot-fix code and the host share them.</summary>
public static class EngineUser
{
    public static Type LogType() => typeof(Log);

    public static Type JsonType() => typeof(Newtonsoft.Json.JsonConvert);

    public static string ToJson(object value) => Newtonsoft.Json.JsonConvert.SerializeObject(value);

    public static void LogInfo(string text) => Log.Info(text);

    public static int CountIn(CapturingLogSink sink, string fragment) => sink.Count(fragment);

    public static Action<int> Recorder(List<int> into) => value => into.Add(value);

    public static Func<string, bool> StartsWithA() => text => text.StartsWith('A');
}
