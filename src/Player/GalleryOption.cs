using System.CommandLine;
using System.Runtime.CompilerServices;
using Engine.UI;

namespace Player;

/// <summary>The player option "--gallery": start in the UI gallery scene instead of the normal start scene.</summary>
public static class GalleryOption
{
    public static readonly Option<bool> Gallery = new("--gallery") { Description = "Open the UI gallery scene (every control)." };

    /// <summary>Adds the option and routes the start scene to the gallery when it is given.</summary>
    [ModuleInitializer]
    internal static void Register()
    {
        PlayerCommand.ExtraOptions.Add(Gallery);
        var previous = StartScene.Builder;
        StartScene.Builder = options =>
        {
            if (options.Parse.GetValue(Gallery))
            {
                Samples.Open(Gallery.Name, static () => UIGallery.Build());
            }
            else
            {
                previous(options);
            }
        };
    }
}
