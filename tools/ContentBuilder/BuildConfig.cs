using System.Text.RegularExpressions;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace ContentBuilder;

/// <summary>
/// The content folder's "content.json": build target, version, default stage, bundle groups and stage rules.
/// Patterns are project paths with "*" (within a segment) and "**" (any depth).
/// </summary>
public sealed class BuildConfig
{
    public const string FileName = "content.json";

    public string BuildTarget { get; init; } = "Desktop";

    public string Version { get; init; } = "1.0.0";

    public int DefaultStage { get; init; }

    /// <summary>Groups in order: the first whose pattern matches an asset puts it in its bundle.</summary>
    public IReadOnlyList<Group> Groups { get; init; } = [];

    /// <summary>Stage rules in order: the first match gives an ungrouped asset its stage.</summary>
    public IReadOnlyList<StageRule> Stages { get; init; } = [];

    /// <summary>Reads the config of a content folder; defaults when the file is absent.</summary>
    public static BuildConfig Load(string contentDir)
    {
        var path = Path.Combine(contentDir, FileName);
        if (!File.Exists(path))
        {
            return new BuildConfig();
        }

        try
        {
            var json = JObject.Parse(File.ReadAllText(path));
            return new BuildConfig
            {
                BuildTarget = (string?)json["buildTarget"] ?? "Desktop",
                Version = (string?)json["version"] ?? "1.0.0",
                DefaultStage = (int?)json["defaultStage"] ?? 0,
                Groups = (json["groups"] as JArray ?? []).Select(g => new Group(
                    (string?)g["bundle"] ?? throw new BuildException(FileName + ": a group without \"bundle\""),
                    Patterns(g["include"]),
                    (int?)g["stage"])).ToArray(),
                Stages = (json["stages"] as JArray ?? []).Select(s => new StageRule(
                    Pattern.Of((string?)s["match"] ?? throw new BuildException(FileName + ": a stage rule without \"match\"")),
                    (int?)s["stage"] ?? throw new BuildException(FileName + ": a stage rule without \"stage\""))).ToArray(),
            };
        }
        catch (Exception exception) when (exception is JsonException or InvalidCastException or FormatException or ArgumentException)
        {
            throw new BuildException(FileName + ": " + exception.Message);
        }
    }

    private static Pattern[] Patterns(JToken? token) =>
        (token as JArray ?? []).Select(p => Pattern.Of((string?)p ?? string.Empty)).ToArray();

    /// <summary>Assets matching any pattern go into one bundle named by <see cref="Bundle"/> (a project path).</summary>
    public sealed record Group(string Bundle, IReadOnlyList<Pattern> Include, int? Stage);

    public sealed record StageRule(Pattern Match, int Stage);

    /// <summary>A glob over project paths, compared without regard to case.</summary>
    public sealed class Pattern
    {
        private readonly Regex regex;

        private Pattern(string text, Regex regex)
        {
            Text = text;
            this.regex = regex;
        }

        public string Text { get; }

        public static Pattern Of(string glob)
        {
            var body = Regex.Escape(glob.Replace('\\', '/')).Replace(@"\*\*", "\u0001", StringComparison.Ordinal)
                .Replace(@"\*", "[^/]*", StringComparison.Ordinal).Replace("\u0001", ".*", StringComparison.Ordinal);
            return new Pattern(glob, new Regex("^" + body + "$", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant));
        }

        public bool Matches(string projectPath) => regex.IsMatch(projectPath);
    }
}
