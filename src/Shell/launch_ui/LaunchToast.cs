using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.UI;

/// <summary>The toast of the launch forms: a message object with a text, hidden again a second after it shows. Main thread.</summary>
internal static class LaunchToast
{
    internal const float SECONDS = 1f;

    /// <summary>Shows the message object with text; false, with nothing shown, when the form has no message object.</summary>
    public static bool Show([NotNullWhen(true)] SceneObject? message, Text? messageText, string text)
    {
        if (message is null)
        {
            return false;
        }

        message.SetActive(true);
        if (messageText is not null)
        {
            messageText.Value = text;
        }

        return true;
    }

    /// <summary>A routine that hides target after <see cref="SECONDS"/> unless it is gone by then.</summary>
    public static IEnumerator HideLater(SceneObject target)
    {
        yield return new WaitForSeconds(SECONDS);
        if (SceneObject.IsAlive(target))
        {
            target.SetActive(false);
        }
    }
}
