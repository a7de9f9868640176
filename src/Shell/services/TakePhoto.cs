using System.Collections;
using Engine;
using Engine.Rendering;

/// <summary>
/// A developer capture tool for desktop runs: P saves a screenshot named after the first active child of the scene
/// object "root"; O shows each child alone in turn and saves one screenshot per child. Files go to
/// <see cref="dir"/> as child name + "_pic.png". Main thread.
/// </summary>
public class TakePhoto : Behaviour
{
    internal const string ROOT_NAME = "root";
    internal const string FILE_SUFFIX = "_pic.png";
    internal const string LOG_START = "开始拍照";
    internal const string LOG_DONE = "拍照完毕";
    internal const string LOG_NO_ROOT = "TakePhoto: no scene object named root";

    /// <summary>The scene object "root", found when the behaviour is created; its children are the items.</summary>
    public SceneObject? root;

    /// <summary>In a series capture, the position of the child being captured.</summary>
    public int index;

    /// <summary>The running single capture, or none.</summary>
    public Coroutine? PhotoCo { get; private set; }

    /// <summary>The running series capture, or none.</summary>
    public Coroutine? MulPhotoCo { get; private set; }

    /// <summary>
    /// The capture folder: the application's data folder + "/Res/Pics/". On the desktop the data folder is the
    /// persistent root, so captures never land among the installed files.
    /// </summary>
    public static string dir => Application.PersistentRoot + "/Res/Pics/";

    /// <summary>The file for an item: characters that could leave the folder or break the name become "_".</summary>
    internal static string PathFor(string itemName)
    {
        var invalid = Path.GetInvalidFileNameChars();
        var safe = new string(itemName.Select(c => invalid.Contains(c) || c == '/' || c == '\\' ? '_' : c).ToArray());
        return dir + safe + FILE_SUFFIX;
    }

    /// <summary>Stops a running single capture and starts a new one.</summary>
    public void StartPhoto()
    {
        if (PhotoCo is not null)
        {
            StopCoroutine(PhotoCo);
        }

        PhotoCo = StartCoroutine(Photo());
    }

    /// <summary>Restarts the series from the first child.</summary>
    public void StartSeries()
    {
        index = 0;
        if (MulPhotoCo is not null)
        {
            StopCoroutine(MulPhotoCo);
        }

        MulPhotoCo = StartCoroutine(Series());
    }

    protected override void Awake() => root = SceneObject.Find(ROOT_NAME);

    protected override void Update()
    {
        if (Input.GetKeyUp(KeyCode.P))
        {
            StartPhoto();
        }

        if (Input.GetKeyUp(KeyCode.O))
        {
            StartSeries();
        }
    }

    private static IEnumerator Capture(string itemName)
    {
        var path = PathFor(itemName);
        Log.Info(LOG_START);
        yield return new WaitForEndOfFrame();
        var texture = new Texture2D(Screen.Width, Screen.Height);
        texture.ReadPixels(new Rect(0, 0, Screen.Width, Screen.Height), 0, 0);
        texture.Apply();
        Directory.CreateDirectory(dir);
        var temp = path + ".temp";
        File.WriteAllBytes(temp, texture.EncodeToPNG());
        File.Move(temp, path, overwrite: true);
        Log.Info(LOG_DONE + path);
    }

    private IEnumerator Photo()
    {
        if (root is null)
        {
            Log.Error(LOG_NO_ROOT);
            yield break;
        }

        var name = string.Empty;
        foreach (var child in root.Transform.GetChildren())
        {
            if (child.SceneObject.ActiveSelf)
            {
                name = child.SceneObject.Name;
                break;
            }
        }

        yield return Capture(name);
    }

    private IEnumerator Series()
    {
        if (root is null)
        {
            Log.Error(LOG_NO_ROOT);
            yield break;
        }

        var count = root.Transform.ChildCount;
        foreach (var child in root.Transform.GetChildren())
        {
            child.SceneObject.SetActive(false);
        }

        while (index < count)
        {
            var name = string.Empty;
            for (var i = 0; i < root.Transform.ChildCount; i++)
            {
                var child = root.Transform.GetChild(i).SceneObject;
                child.SetActive(i == index);
                if (i == index)
                {
                    name = child.Name;
                    break;
                }
            }

            yield return Capture(name);
            index++;
        }
    }
}
