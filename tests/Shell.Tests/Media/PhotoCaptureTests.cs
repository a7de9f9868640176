/*
 * Tests two capture tools by looking at the image files they write. For TakePhoto, a painter
 * component fills the headless screen with a colour that depends on which children of the root are
 * active, so the centre pixel of a saved file tells which objects were visible when it was taken.
 * Keys O and P start the series and the single capture, and the host frames that follow carry them
 * out. The SampleCamera tests use a separate SDK context and click its buttons.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;
using Shell.Tests.Services;
using Shell.Tests.Support;

namespace Shell.Tests.Media;

public sealed class PhotoCaptureTests : IDisposable
{
    private const int Width = 120;
    private const int Height = 200;

    /// <summary>
    /// The position matches the child's index under the root, so a scene in which a single child is
    /// shown can have at most three children.
    /// </summary>
    private static readonly Color32[] ChildColours = [new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255)];
    private static readonly Color32 Mixed = new(255, 0, 255, 255);
    private static readonly Color32 Nothing = new(0, 0, 0, 255);

    private readonly TempFolder folder = new();
    private readonly HeadlessHost host = new();
    private readonly CapturingLogSink logs = new();

    public PhotoCaptureTests()
    {
        Application.PersistentRoot = folder.Path;
        Log.SetSinks(logs);
        host.SetScreenSize(Width, Height);
        // The screen size of the host and that of the headless capture are separate settings. Both
        // are given the size of the frames the painter presents.
        ScreenCapture.Headless.Width = Width;
        ScreenCapture.Headless.Height = Height;
    }

    public void Dispose()
    {
        host.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void SeriesWritesOneFilePerChildEachTakenWithThatChildAlone()
    {
        var tool = Scene("coat", "hat", "shoe");
        // One child starts active so that the check at the end can tell restoring the earlier
        // states from simply hiding everything.
        tool.root!.Transform.GetChild(2).SceneObject.SetActive(true);

        host.Input.TapKey(KeyCode.O);
        host.RunFrames(5);

        string[] names = ["coat", "hat", "shoe"];
        for (var i = 0; i < names.Length; i++)
        {
            Assert.Equal(ChildColours[i], CentreOf(TakePhoto.dir + names[i] + TakePhoto.FILE_SUFFIX));
        }

        Assert.Equal(3, Directory.GetFiles(TakePhoto.dir).Length);
        Assert.Equal([false, false, true], tool.root.Transform.GetChildren().Select(c => c.SceneObject.ActiveSelf));
        Assert.Equal(3, logs.Count(TakePhoto.LOG_DONE + TakePhoto.dir));
    }

    [Fact]
    public void SingleCaptureIsNamedAfterTheFirstActiveChild()
    {
        var tool = Scene("coat", "hat", "shoe");
        // Two children are active on purpose. The file is named after the first in child order,
        // while the magenta pixel shows that a single capture leaves the others visible.
        tool.root!.Transform.GetChild(1).SceneObject.SetActive(true);
        tool.root.Transform.GetChild(2).SceneObject.SetActive(true);

        host.Input.TapKey(KeyCode.P);
        host.RunFrames(2);

        Assert.Equal([TakePhoto.dir + "hat" + TakePhoto.FILE_SUFFIX], Directory.GetFiles(TakePhoto.dir));
        Assert.Equal(Mixed, CentreOf(TakePhoto.dir + "hat" + TakePhoto.FILE_SUFFIX));
        Assert.True(logs.Contains(TakePhoto.LOG_START));
    }

    [Fact]
    public void SingleCaptureWithNoActiveChildWritesThePlainSuffix()
    {
        Scene("coat", "hat");

        host.Input.TapKey(KeyCode.P);
        host.RunFrames(2);

        // With no active child the name part is empty, so the file name is the suffix alone, and
        // the picture is still taken at full screen size.
        Assert.Equal(Nothing, CentreOf(TakePhoto.dir + TakePhoto.FILE_SUFFIX));
        var image = Texture2D.FromBytes(File.ReadAllBytes(TakePhoto.dir + TakePhoto.FILE_SUFFIX))!;
        Assert.Equal((Width, Height), (image.Width, image.Height));
    }

    [Fact]
    public void StartingACaptureAgainStopsTheRunningOne()
    {
        var tool = Scene("coat");
        tool.root!.Transform.GetChild(0).SceneObject.SetActive(true);
        // A frame runs first so that the painter has put up a picture before StartPhoto is called
        // directly, outside the frame loop.
        host.RunFrame();

        tool.StartPhoto();
        var first = tool.PhotoCo;
        tool.StartPhoto();
        host.RunFrames(2);

        Assert.NotSame(first, tool.PhotoCo);
        // Both starts are logged but only one capture finishes, so the first routine was stopped
        // before it wrote its file.
        Assert.Equal(2, logs.Count(TakePhoto.LOG_START));
        Assert.Equal(1, logs.Count(TakePhoto.LOG_DONE));
    }

    [Fact]
    public void ChildNamesCannotLeaveTheFolder()
    {
        var tool = Scene("../../escape");
        tool.root!.Transform.GetChild(0).SceneObject.SetActive(true);

        host.Input.TapKey(KeyCode.P);
        host.RunFrames(2);

        var file = Assert.Single(Directory.GetFiles(TakePhoto.dir));
        // Slashes become underscores and the dots stay, which turns "../../escape" into one plain
        // file name. The recursive search below confirms that no second image landed elsewhere
        // under the data root.
        Assert.Equal(".._.._escape" + TakePhoto.FILE_SUFFIX, Path.GetFileName(file));
        Assert.Single(Directory.GetFiles(folder.Path, "*.png", SearchOption.AllDirectories));
    }

    [Fact]
    public void WithoutRootNothingIsCaptured()
    {
        new SceneObject("tool").AddComponent<TakePhoto>();

        host.Input.TapKey(KeyCode.O);
        host.RunFrames(2);

        Assert.True(logs.Contains(TakePhoto.LOG_NO_ROOT));
        Assert.False(Directory.Exists(TakePhoto.dir));
    }

    /// <summary>A "root" with inactive children, a painter that shows which of them is active, and the tool.</summary>
    private static TakePhoto Scene(params string[] children)
    {
        // The root is built before the tool because the tool looks it up as it is added: tests use
        // tool.root as soon as this method returns, without running a frame.
        var root = new SceneObject(TakePhoto.ROOT_NAME);
        foreach (var name in children)
        {
            var child = new SceneObject(name);
            child.Transform.SetParent(root.Transform, false);
            child.SetActive(false);
        }

        // The painter sits on the root, which stays active, so it keeps painting while the
        // children below it are switched on and off.
        root.AddComponent<ActiveChildPainter>();
        return new SceneObject("tool").AddComponent<TakePhoto>();
    }

    private static Color32 CentreOf(string file)
    {
        var image = Texture2D.FromBytes(File.ReadAllBytes(file))!;
        // Pixels are stored row by row, so the index is row times width plus column. For 120 by
        // 200 that is 100 * 120 + 60 = 12060.
        return image.GetPixels32()[(image.Height / 2 * image.Width) + (image.Width / 2)];
    }

    /// <summary>Draws the screen in the colour of the only active child: magenta for several, black for none.</summary>
    private sealed class ActiveChildPainter : Behaviour
    {
        protected override void LateUpdate() => Paint();

        private void Paint()
        {
            // The index is attached before filtering, because the colour depends on the place
            // among all children. If only the second child is active, i is 1 and the colour is
            // green.
            var active = Transform.GetChildren().Select((c, i) => (c, i)).Where(x => x.c.SceneObject.ActiveSelf).ToList();
            var colour = active.Count switch
            {
                0 => Nothing,
                1 => ChildColours[active[0].i],
                _ => Mixed,
            };
            ScreenCapture.Headless.Present(new ScreenFrame(Width, Height, Enumerable.Repeat(colour, Width * Height).ToArray()));
        }

        // Children change inside capture routines, after late update; repaint just before the capture reads the screen.
        protected override void Update() => Paint();
    }
}

/// <summary>
/// Clicks the two buttons of SampleCamera. Each test fills in just one button field, so the
/// component has to start with the other one unset.
/// </summary>
public sealed class SampleCameraTests
{
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(320, 240)]
    public void SaveButtonSavesExactlyFiveHundredSquarePixels(int width, int height)
    {
        using var context = new SdkTestContext();
        // The sizes cover a tall screen and one smaller than 500 in both directions, so the fixed
        // output size cannot come from a plain crop of the screen.
        context.Host.SetScreenSize(width, height);
        ScreenCapture.Headless.Width = width;
        ScreenCapture.Headless.Height = height;
        var sample = new SceneObject("sample").AddComponent<SampleCamera>();
        sample.savePhoto = new SceneObject("save", typeof(RectTransform)).AddComponent<Button>();
        // The button is assigned before the first frame runs; the click below has an effect only
        // because the component has subscribed to it by then.
        context.Frames(1);

        sample.savePhoto.OnClick.Invoke();
        // Saving finishes some time after the click, so the test waits for the file. The folder is
        // checked first because GetFiles throws when it does not exist.
        context.Until(() => Directory.Exists(context.Pictures) && Directory.GetFiles(context.Pictures, "*.jpg", SearchOption.AllDirectories).Length > 0);

        var file = Assert.Single(Directory.GetFiles(context.Pictures, "*.jpg", SearchOption.AllDirectories));
        var image = Texture2D.FromBytes(File.ReadAllBytes(file))!;
        Assert.Equal((500, 500), (image.Width, image.Height));
        Assert.Matches("^[0-9]+\\.jpg$", Path.GetFileName(file));
        Assert.Equal(Application.ProductName, Path.GetFileName(Path.GetDirectoryName(file)));
    }

    [Fact]
    public void CameraButtonReachesTheUnsupportedCamera()
    {
        using var context = new SdkTestContext();
        var sample = new SceneObject("sample").AddComponent<SampleCamera>();
        sample.openCamera = new SceneObject("camera", typeof(RectTransform)).AddComponent<Button>();
        context.Frames(1);

        sample.openCamera.OnClick.Invoke();

        // The exception does not come out of Invoke; it is caught on the way and shows up only as
        // a log message.
        Assert.Contains(context.Logs.Messages, m => m.Contains(nameof(NotImplementedException), StringComparison.Ordinal));
    }
}
