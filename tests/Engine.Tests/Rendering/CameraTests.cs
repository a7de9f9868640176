/*
 * Checks how Camera.Main picks a camera: an assigned one wins while enabled, then comes the first
 * enabled camera with the main tag, and otherwise the result is null. Tests switch cameras on and
 * off and read Main again without running a frame, so the answer must follow the current state.
 */
using Engine.Tests.Core;

namespace Engine.Tests.Rendering;

public sealed class CameraTests : CoreTest
{
    [Fact]
    public void MainIsTheFirstEnabledCameraTaggedMainCamera()
    {
        Add("Untagged");
        var first = Add("First", Camera.MainCameraTag);
        var second = Add("Second", Camera.MainCameraTag);

        Assert.Same(first, Camera.Main);

        first.Enabled = false;
        Assert.Same(second, Camera.Main);

        // An inactive object rules its camera out just as Enabled = false does.
        second.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);

        first.Enabled = true;
        Assert.Same(first, Camera.Main);
    }

    [Fact]
    public void AnExplicitMainWinsWhileItIsEnabled()
    {
        var tagged = Add("Tagged", Camera.MainCameraTag);
        var chosen = Add("Chosen");
        Camera.Main = chosen;
        Assert.Same(chosen, Camera.Main);

        chosen.Enabled = false;
        Assert.Same(tagged, Camera.Main);

        // The assignment outlives the disabled spell, so nobody has to set it again.
        chosen.Enabled = true;
        Assert.Same(chosen, Camera.Main);

        Camera.Main = null;
        Assert.Same(tagged, Camera.Main);
    }

    [Fact]
    public void DestroyedCamerasAndANewRunLeaveNoMain()
    {
        var camera = Add("Main", Camera.MainCameraTag);
        Camera.Main = camera;
        SceneObject.Destroy(camera.SceneObject);
        Host.RunFrame();
        // The camera was both tagged and assigned, so neither route may return a destroyed one.
        Assert.Null(Camera.Main);

        Camera.Main = Add("Other");
        // Creating a host must clear the static camera state, even though this test's own Host
        // still exists.
        using var next = new HeadlessHost();
        Assert.Null(Camera.Main);
        Assert.Empty(Camera.AllCameras);
    }

    private static Camera Add(string name, string tag = "Untagged")
    {
        var obj = new SceneObject(name) { Tag = tag };
        return obj.AddComponent<Camera>();
    }
}
