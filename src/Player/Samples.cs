namespace Player;

/// <summary>
/// Opens a scene of the samples assembly (the galleries), which a packaged game leaves out. Each scene is built in
/// a method of its own, so the player only needs the assembly when an option asks for it.
/// </summary>
public static class Samples
{
    public const string AssemblyName = "Galleries";

    public const string MissingMessage = "{0} opens a sample scene, and this build has no samples (" + AssemblyName + ".dll)";

    public static void Open(string option, Action build)
    {
        ArgumentNullException.ThrowIfNull(build);
        try
        {
            build();
        }
        catch (FileNotFoundException exception) when (exception.FileName?.StartsWith(AssemblyName + ",", StringComparison.Ordinal) == true)
        {
            throw new InvalidOperationException(string.Format(System.Globalization.CultureInfo.InvariantCulture, MissingMessage, option), exception);
        }
    }
}
