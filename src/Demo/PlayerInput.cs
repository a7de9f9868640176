using System.Numerics;
using Engine;
using Engine.UI;

namespace Demo;

/// <summary>The scripted player's clicks: at a button's screen position through the headless host's simulated input, as a person's would land.</summary>
internal static class PlayerInput
{
    /// <summary>Clicks the button at "Root/path/under/it".</summary>
    public static bool ClickActive(string path) => Click(SceneQuery.FindUnder(path.Split('/')[0], string.Join('/', path.Split('/').Skip(1))));

    public static bool ClickNamed(string root, string path) => Click(SceneQuery.FindUnder(root, path));

    /// <summary>Clicks the centre of an active, interactable button (world corners are UI pixels from the bottom left; input counts from the top left); false when there is none yet.</summary>
    public static bool Click(Transform? target)
    {
        if (target is not RectTransform rect || !rect.SceneObject.ActiveInHierarchy
            || rect.SceneObject.GetComponent<Button>() is not { Interactable: true } button)
        {
            return false;
        }

        if (GameHost.Current is not HeadlessHost host)
        {
            // A window reads the real mouse: press the button directly.
            button.OnClick.Invoke();
            return true;
        }

        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2f;
        if (EventSystem.Current is { } events)
        {
            var hits = new List<RaycastResult>();
            events.RaycastAll(new PointerEventData(events) { Position = new Vector2(centre.X, centre.Y) }, hits);
            if (hits.Count > 0 && hits[0].Target is { } top && top != rect.SceneObject && !top.Transform.IsChildOf(rect))
            {
                // Something else takes the pointer there (the SDK stand-in's native ad panel does, over the shop):
                // say so and press the button itself, so the run goes on.
                Log.Warning(ScriptedPlay.CoveredLog + rect.SceneObject.Name + " by " + top.Name);
                button.OnClick.Invoke();
                return true;
            }
        }

        host.Input.Click(new Vector2(centre.X, Screen.Height - centre.Y));
        return true;
    }
}
