namespace Engine.UI;

/// <summary>Makes the UI's bookkeeping forget destroyed objects, which it otherwise keeps until the next layout or pointer move.</summary>
internal static class DestroyedUi
{
    public static void Forget()
    {
        UISystem.ForgetDestroyedGraphics();
        EventSystem.Current?.ForgetDestroyedObjects();
    }
}
