/*
 * Classes whose methods leave a line in Recorder when called, so a test can read back which calls
 * arrived, in what order and with which arguments. ILMonoBase takes its object's name in Init and
 * adds it to the later entries; the other classes offer fewer methods or other signatures. Since
 * entries go through Recorder.Record, a call that matches Recorder.ThrowOn throws after it has
 * been recorded.
 */
using System.Numerics;
using Engine;

namespace HotFix_Project;

/// <summary>The default class of a behaviour bridge; records its lifecycle with the object's name.</summary>
public class ILMonoBase
{
    /// <summary>
    /// Stays empty until Init runs, so an Awake without Init would record "Awake:" with nothing
    /// after the colon.
    /// </summary>
    private string name = string.Empty;

    public void Init(SceneObject go, object self, string param)
    {
        // Set before recording, so later entries carry the name even if the Init entry is made to
        // throw.
        name = go.Name;
        Recorder.Record("Init:" + name + ":" + param);
    }

    public void Awake() => Recorder.Record("Awake:" + name);

    public void Start() => Recorder.Record("Start:" + name);

    public void OnEnable() => Recorder.Record("OnEnable:" + name);

    public void OnDisable() => Recorder.Record("OnDisable:" + name);

    public void OnDestroy() => Recorder.Record("OnDestroy:" + name);

    /// <summary>
    /// The position is not recorded; only the call and the object's name are.
    /// </summary>
    public void OnPointerDown(Vector2 position) => Recorder.Record("OnPointerDown:" + name);

    public void OnPointerUp(Vector2 position) => Recorder.Record("OnPointerUp:" + name);

    public void OnPointerEnter() => Recorder.Record("OnPointerEnter:" + name);

    public void OnPointerExit() => Recorder.Record("OnPointerExit:" + name);

    public void OnBeginDrag(Vector2 position) => Recorder.Record("OnBeginDrag:" + name);

    public void OnDrag(Vector2 position) => Recorder.Record("OnDrag:" + name);

    public void OnEndDrag(Vector2 position) => Recorder.Record("OnEndDrag:" + name);
}

/// <summary>Has only Awake: a bridge without Init still wakes it.</summary>
public class AwakeOnly
{
    public void Awake() => Recorder.Record("AwakeOnly.Awake");
}

/// <summary>Only a three-parameter Init: the two- and four-parameter bridges must not call it.</summary>
public class DoorItemAdapter
{
    public void Init(SceneObject go, object self, string param) => Recorder.Record("DoorItemAdapter.Init3");

    public void Awake() => Recorder.Record("DoorItemAdapter.Awake");
}

public class MapItemBase
{
    /// <summary>
    /// The name here is the argument passed in, not the scene object's own name.
    /// </summary>
    public void Init(SceneObject go, object self, string name, string param) => Recorder.Record("MapItemBase.Init4:" + name + ":" + param);
}

public static class LanguageAdapter
{
    /// <summary>
    /// Knows the single key "hello"; any other key, null included, gives an empty string.
    /// </summary>
    public static string ConvertLanguage(string key) => key == "hello" ? "你好" : string.Empty;
}

public static class AndroidBridge
{
    public static void ShowMessage(string message) => Recorder.Record("ShowMessage:" + message);

    public static void DoWeiXinLogin(string code) => Recorder.Record("DoWeiXinLogin:" + code);

    public static void GetPhoneNumber(string code) => Recorder.Record("GetPhoneNumber:" + code);

    public static void ForceDestroyNativeAd() => Recorder.Record("ForceDestroyNativeAd");
}
