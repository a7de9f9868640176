using Engine.Content;
using Engine.Rendering;

namespace Engine.Tests.Content;

public class ResourcesTests : ContentTest
{
    [Fact]
    public void BuiltInResourcesLoadByPathWithoutExtensionAndType()
    {
        Write("UI/LoadingUI.prefab", """{"objects": [{"name": "LoadingUI", "components": [{"type": "Engine.Tests.Content.Marker", "fields": {"label": "加载中"}}]}]}""");
        Write("UI/LoadingUI.txt", "notes");
        Write("Config/Settings.json", "{}");
        File.WriteAllBytes(Path.Combine(Dir, "UI", "Logo.png"), Texture2D.FromPixels(2, 1, [new Color32(255, 0, 0, 255), new Color32(0, 0, 255, 255)]).EncodeToPNG());
        Resources.RootPath = Dir;

        var template = Resources.Load<SceneObject>("UI/LoadingUI")!;
        var copy = Instantiation.Instantiate(template);

        Assert.Equal("加载中", copy.GetComponent<Marker>()!.label);
        Assert.Same(template, Resources.Load<SceneObject>("UI/LoadingUI"));
        Assert.Equal("notes", Resources.Load<TextAsset>("UI/LoadingUI")!.Text);
        Assert.Equal("{}", Resources.Load<TextAsset>("Config/Settings")!.Text);
        Assert.Equal(2, Resources.Load<Texture2D>("UI/Logo")!.Width);
        Assert.Equal(1, Resources.Load<Sprite>("UI/Logo")!.Rect.Height);
        Assert.Null(Resources.Load<SceneObject>("UI/NoSuchUI"));
        Assert.Null(Resources.Load<Texture2D>("Config/Settings"));
    }

    [Fact]
    public void UnloadUnusedAssetsFinishesOnALaterFrameAndDropsTheCache()
    {
        Write("Config/Settings.json", "{}");
        Resources.RootPath = Dir;
        var first = Resources.Load<TextAsset>("Config/Settings");

        var operation = Resources.UnloadUnusedAssets();
        Assert.False(operation.IsDone);
        Wait(operation);

        Assert.NotSame(first, Resources.Load<TextAsset>("Config/Settings"));
    }

    private void Write(string relative, string text)
    {
        var path = Path.Combine(Dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
