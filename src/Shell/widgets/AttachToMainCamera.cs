using Engine;
using Engine.UI;

/// <summary>At start, points the canvas on its object (if any) at the scene's main camera for its events.</summary>
public class AttachToMainCamera : Behaviour
{
    protected override void Start()
    {
        if (GetComponent<Canvas>() is { } canvas)
        {
            canvas.WorldCamera = Camera.Main;
        }
    }
}
