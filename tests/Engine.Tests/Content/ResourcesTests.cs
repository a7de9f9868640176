/*
 * Checks that Resources loads files by path and type, and that UnloadUnusedAssets frees what
 * nothing holds and keeps the rest. The loading tests write files under the scratch folder, point
 * RootPath at it, load, release and then look at weak references, which tell whether an object was
 * collected. Helpers that must not hold what they load are separate, non-inlined methods, so that
 * no strong reference stays in the test's own frame. Two tests also install a CountingUploader in
 * the static Texture.Uploader and set it back to null when done.
 */
using Engine.Content;
using Engine.Rendering;

namespace Engine.Tests.Content;

public class ResourcesTests : ContentTest
{
    [Fact]
    public void BuiltInResourcesLoadByPathWithoutExtensionAndType()
    {
        // The .prefab and .txt share one path without extension, so the requested type has to
        // decide which file is read.
        Write("UI/LoadingUI.prefab", """{"objects": [{"name": "LoadingUI", "components": [{"type": "Engine.Tests.Content.Marker", "fields": {"label": "加载中"}}]}]}""");
        Write("UI/LoadingUI.txt", "notes");
        Write("Config/Settings.json", "{}");
        // Written straight to disk, so the UI folder must already exist from the Write calls
        // above.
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
    public void UnloadUnusedAssetsFinishesOnALaterFrameKeepsWhatIsHeldAndReleasesTheRest()
    {
        Write("Config/Settings.json", "{}");
        Write("Config/Other.json", "[]");
        File.WriteAllBytes(Path.Combine(Dir, "Config", "Logo.png"), Texture2D.FromPixels(2, 1, [new Color32(255, 0, 0, 255), new Color32(0, 0, 255, 255)]).EncodeToPNG());
        Resources.RootPath = Dir;
        var held = Resources.Load<TextAsset>("Config/Settings");
        var dropped = LoadWithoutHolding<TextAsset>("Config/Other");
        var droppedTexture = LoadWithoutHolding<Texture2D>("Config/Logo");

        var operation = Resources.UnloadUnusedAssets();
        // Must be false before a frame has run: callers have to wait for the operation and can't
        // count on the release when the call returns.
        Assert.False(operation.IsDone);
        Wait(operation);

        // This use of held also keeps the local alive through the release; without a later use the
        // runtime could collect the asset too.
        Assert.Same(held, Resources.Load<TextAsset>("Config/Settings"));
        Assert.False(dropped.IsAlive, "an asset nothing held stayed in memory");
        Assert.False(droppedTexture.IsAlive, "a texture nothing held stayed in memory");
        Assert.Equal("[]", Resources.Load<TextAsset>("Config/Other")!.Text);
        // A released asset isn't lost: the next load reads the file again, pixels included.
        Assert.Equal([new Color32(255, 0, 0, 255), new Color32(0, 0, 255, 255)], Resources.Load<Texture2D>("Config/Logo")!.GetPixels32());
    }

    /// <summary>
    /// Templates live outside the scene: a held one must stay inactive, out of the scene roots and
    /// usable for copies, and a released one must load again from its file.
    /// </summary>
    [Fact]
    public void UnloadUnusedAssetsReleasesTemplatesNothingHoldsAndKeepsHeldOnesInstantiable()
    {
        foreach (var name in new[] { "Held", "Loose" })
        {
            Write("UI/" + name + ".prefab", "{\"objects\": [{\"name\": \"" + name + "\", \"components\": [{\"type\": \"Engine.Tests.Content.Marker\", \"fields\": {\"label\": \"" + name + "\"}}]}]}");
        }

        Resources.RootPath = Dir;
        var held = Resources.Load<SceneObject>("UI/Held")!;
        var loose = LoadWithoutHolding<SceneObject>("UI/Loose");

        Wait(Resources.UnloadUnusedAssets());

        Assert.False(loose.IsAlive, "a template nothing held stayed in the template store");
        Assert.Same(held, Resources.Load<SceneObject>("UI/Held"));
        Assert.False(held.ActiveInHierarchy);
        Assert.DoesNotContain(SceneManager.ActiveScene.GetRootObjects(), o => o.Name is "Held" or "Loose");
        Assert.Equal("Held", Instantiation.Instantiate(held).GetComponent<Marker>()!.label);
        Assert.Equal("Loose", Instantiation.Instantiate(Resources.Load<SceneObject>("UI/Loose")!).GetComponent<Marker>()!.label);
    }

    [Fact]
    public void UnloadUnusedAssetsFreesTheGpuCopiesOfReleasedTexturesOnlyAndReloadsThemWhole()
    {
        var red = new Color32(200, 10, 10, 255);
        foreach (var name in new[] { "Used", "Unused" })
        {
            File.WriteAllBytes(Path.Combine(Dir, name + ".png"), Texture2D.FromPixels(1, 1, [red]).EncodeToPNG());
        }

        Resources.RootPath = Dir;
        var gpu = new CountingUploader();
        Texture.Uploader = gpu;
        try
        {
            // The used one is reached only through a live scene object, as a drawn Image holds its sprite.
            var image = ShowInImage("Used");
            UploadWithoutHolding("Unused");

            Wait(Resources.UnloadUnusedAssets());

            // Two uploads, one for each picture, and one release, that of Unused.
            Assert.Equal((2, 1), (gpu.Uploads, gpu.Releases));
            var shown = SceneObject.Find("Holder")!.GetComponent<Engine.UI.Image>()!.Sprite!;
            Assert.Same(shown, Resources.Load<Sprite>("Used"));
            Assert.True(image.IsAlive);
            Assert.NotNull(shown.Texture.GpuHandle);
            var again = Resources.Load<Texture2D>("Unused")!;
            again.EnsureUploaded();
            Assert.Equal([red], gpu.LastUpload);
            // The reloaded texture is a new object with no GPU copy, so it uploads a third time;
            // the release count stays at 1.
            Assert.Equal((3, 1), (gpu.Uploads, gpu.Releases));
        }
        finally
        {
            // The uploader is static and would otherwise receive the textures of later tests.
            Texture.Uploader = null;
        }
    }

    [Fact]
    public void AScreenDestroyedTheFrameItAsksForTheReleaseDoesNotKeepItsPicturesAlive()
    {
        File.WriteAllBytes(Path.Combine(Dir, "Window.png"), Texture2D.FromPixels(1, 1, [new Color32(9, 9, 9, 255)]).EncodeToPNG());
        Resources.RootPath = Dir;
        var picture = ShowOnCanvas("Window");
        // The screen lives through two frames first, so references taken while it is shown are
        // there to be dropped.
        Host.RunFrames(2);

        // As a loading screen goes: destroyed during a frame, and the release asked for in the same frame.
        AsyncOperation? release = null;
        // The posted call runs inside a frame, so release is null until then; that is why the
        // condition allows for null and Wait, which needs an operation, isn't used.
        MainThread.Post(() => release = DestroyScreenAndRelease());
        Assert.True(Host.RunUntil(() => release?.IsDone == true, realTimeout: TimeSpan.FromSeconds(10)));

        Assert.False(picture.IsAlive, "the destroyed screen's picture stayed in memory");
    }

    [Fact]
    public void OrphanedGpuCopiesOfAnUploaderNoLongerInstalledAreNotTouched()
    {
        var old = new CountingUploader();
        Texture.Uploader = old;
        try
        {
            UploadLoose();
            // The copy was made by old, and its handle means nothing to another uploader.
            Texture.Uploader = new CountingUploader();
            // The texture has to be collected and finalized first, or a count of zero would prove
            // nothing.
            GC.Collect();
            GC.WaitForPendingFinalizers();

            Assert.Equal(0, Texture.ReleaseOrphanedGpuCopies());
            Assert.Equal(0, old.Releases);
        }
        finally
        {
            Texture.Uploader = null;
        }
    }

    /// <summary>
    /// If this were inlined, the loaded object could stay referenced from the caller's frame and
    /// the weak reference might not die. A missing file throws, so it can't pass for a released
    /// asset.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference LoadWithoutHolding<T>(string path)
        where T : class => new(Resources.Load<T>(path) ?? throw new InvalidOperationException("missing " + path));

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void UploadWithoutHolding(string path) => Assert.NotNull(Resources.Load<Texture2D>(path)!.EnsureUploaded());

    /// <summary>
    /// Gives a weak reference to the sprite; the strong one is the Sprite property of the Holder's
    /// Image, which the scene keeps alive.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference ShowInImage(string path)
    {
        var sprite = Resources.Load<Sprite>(path)!;
        Assert.NotNull(sprite.Texture.EnsureUploaded());
        new SceneObject("Holder").AddComponent<Engine.UI.Image>().Sprite = sprite;
        return new WeakReference(sprite);
    }

    /// <summary>
    /// Destroy must come before the release request and in the same call, since that order within
    /// one frame is the case under test.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static AsyncOperation DestroyScreenAndRelease()
    {
        SceneObject.Destroy(SceneObject.Find("Screen"));
        return Resources.UnloadUnusedAssets();
    }

    /// <summary>
    /// Builds a Canvas with a child window showing the picture; the caller gets only a weak
    /// reference, so the screen is what holds the sprite.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference ShowOnCanvas(string path)
    {
        var screen = new SceneObject("Screen", typeof(Engine.UI.RectTransform));
        screen.AddComponent<Engine.UI.Canvas>();
        var window = new SceneObject("Window", typeof(Engine.UI.RectTransform));
        window.Transform.SetParent(screen.Transform, false);
        ((Engine.UI.RectTransform)window.Transform).SizeDelta = new System.Numerics.Vector2(100, 100);
        var sprite = Resources.Load<Sprite>(path)!;
        window.AddComponent<Engine.UI.Image>().Sprite = sprite;
        return new WeakReference(sprite);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void UploadLoose() => Assert.NotNull(new Texture2D(2, 2).EnsureUploaded());

    private void Write(string relative, string text)
    {
        var path = Path.Combine(Dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>A GPU that counts what it made and freed.</summary>
    private sealed class CountingUploader : ITextureUploader
    {
        public int Uploads { get; private set; }

        public int Releases { get; private set; }

        public Color32[] LastUpload { get; private set; } = [];

        /// <summary>
        /// The previous handle is ignored and a new object is returned at each call, so Uploads
        /// counts calls, not live copies.
        /// </summary>
        public object Upload(Texture texture, object? previousHandle)
        {
            Uploads++;
            LastUpload = texture.PixelSpan.ToArray();
            return new object();
        }

        public void Release(Texture texture, object handle) => Releases++;
    }
}
