using System.Text;
using Engine.Content;

namespace Shell.Tests.Support;

/// <summary>Builds engine bundle files for tests: text assets, one-object templates and scenes, and dependency tables.</summary>
internal sealed class TestBundles
{
    private readonly BundleWriter writer = new();

    /// <summary>A bundle holding only the dependency table "assetbundlemanifest" (bundle full name to its direct dependencies).</summary>
    public static TestBundles DependencyTable(IEnumerable<KeyValuePair<string, string[]>> direct)
    {
        var table = new AssetBundleManifest(direct.Select(d => new KeyValuePair<string, IEnumerable<string>>(d.Key, d.Value)));
        var bundles = new TestBundles();
        bundles.writer.Add(AssetBundleManifest.AssetName, AssetKinds.Manifest, typeof(AssetBundleManifest).FullName!, Encoding.UTF8.GetBytes(table.ToJson()));
        return bundles;
    }

    public TestBundles Text(string name, string text) => Add(name, AssetKinds.Text, typeof(TextAsset), text);

    /// <summary>A template whose one object is named <paramref name="objectName"/>.</summary>
    public TestBundles Template(string name, string objectName) =>
        Add(name, AssetKinds.Template, typeof(Engine.SceneObject), Document("template", objectName));

    /// <summary>A scene with one root object named <paramref name="rootName"/>.</summary>
    public TestBundles Scene(string name, string rootName = "SceneRoot") =>
        Add(name, AssetKinds.Scene, typeof(Engine.Scene), Document("scene", rootName));

    public byte[] ToArray() => writer.ToArray();

    public void Write(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllBytes(path, ToArray());
    }

    private static string Document(string format, string objectName) =>
        "{\"format\":\"" + format + "\",\"version\":1,\"objects\":[{\"name\":\"" + objectName + "\"}]}";

    private TestBundles Add(string name, string kind, Type type, string content)
    {
        writer.Add(name, kind, type.FullName!, Encoding.UTF8.GetBytes(content));
        return this;
    }
}
