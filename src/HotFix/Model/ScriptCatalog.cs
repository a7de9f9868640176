namespace HotFix_Project;

/// <summary>The scripts on sale, cheapest first; the first one is owned from the start.</summary>
public static class ScriptCatalog
{
    public static readonly IReadOnlyList<ScriptInfo> All =
    [
        new("wuyin", "雾隐山庄", "本格推理", 4, 20, 15, 0, 0, 8, 10),
        new("changan", "长安夜宴", "古风情感", 5, 30, 18, 400, 0, 10, 16),
        new("lieche", "午夜列车", "悬疑惊悚", 6, 40, 20, 1200, 0, 12, 24),
        new("shenhai", "深海疑云", "机制阵营", 6, 50, 28, 3000, 0, 14, 34),
        new("honglou", "红楼残梦", "沉浸演绎", 6, 60, 40, 0, 60, 16, 48),
    ];

    public static ScriptInfo? Find(string id) => All.FirstOrDefault(s => s.Id == id);
}
