using Engine;

/// <summary>
/// Shows and hides the rest of the consent line (its text and policy link) with its checkbox, which is what the boot
/// and the game switch: the line is never left on the loading screen without the box to tick.
/// </summary>
public sealed class ConsentLine : Behaviour
{
    /// <summary>Brings the rest of the line into step with the checkbox as it is now (it may start hidden).</summary>
    internal void Apply() => ShowRest(SceneObject.ActiveSelf);

    protected override void OnEnable() => ShowRest(true);

    protected override void OnDisable() => ShowRest(false);

    private void ShowRest(bool shown)
    {
        if (Transform.Parent is not { } line)
        {
            return;
        }

        for (var i = 0; i < line.ChildCount; i++)
        {
            var part = line.GetChild(i).SceneObject;
            if (!ReferenceEquals(part, SceneObject) && SceneObject.IsAlive(part) && part.ActiveSelf != shown)
            {
                part.SetActive(shown);
            }
        }
    }
}
