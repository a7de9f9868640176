using System.Collections;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// A sample screen over the gallery services: open the camera (unsupported, raises), pick a photo and show it at
/// its pixel size, and save the 500 × 500 square at the screen's lower-left corner into the gallery. Main thread.
/// </summary>
public class SampleCamera : Behaviour
{
    internal const int SAVE_SIZE = 500;

    public Button? openCamera;
    public Button? openPhoto;
    public Button? savePhoto;
    public RawImage? rawImage;

    protected override void Start()
    {
        openCamera?.OnClick.AddListener(() => NativeCall.OpenCamera((Texture2D _) => { }, true));
        openPhoto?.OnClick.AddListener(() => NativeCall.OpenPhoto(ShowPhoto, true));
        savePhoto?.OnClick.AddListener(() => StartCoroutine(SaveSquare()));
    }

    private static IEnumerator SaveSquare()
    {
        yield return new WaitForEndOfFrame();
        var texture = new Texture2D(SAVE_SIZE, SAVE_SIZE);
        texture.ReadPixels(new Rect(0, 0, SAVE_SIZE, SAVE_SIZE), 0, 0);
        texture.Apply();
        NativeCall.SavePhoto(texture, null, true);
    }

    private void ShowPhoto(Texture2D? texture)
    {
        if (rawImage is null || texture is null)
        {
            return;
        }

        rawImage.Texture = texture;
        rawImage.RectTransform.SizeDelta = new Vector2(texture.Width, texture.Height);
    }
}
