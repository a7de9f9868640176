using System.CommandLine;
using System.Runtime.CompilerServices;

namespace Player;

/// <summary>The player option "--widgets": start in the widget gallery scene instead of the normal start scene.</summary>
public static class WidgetsOption
{
    public static readonly Option<bool> Widgets = new("--widgets") { Description = "Open the widget gallery scene (carousel, scratch card, effects)." };

    /// <summary>Adds the option and routes the start scene to the widget gallery when it is given.</summary>
    [ModuleInitializer]
    internal static void Register()
    {
        PlayerCommand.ExtraOptions.Add(Widgets);
        var previous = StartScene.Builder;
        StartScene.Builder = options =>
        {
            if (options.Parse.GetValue(Widgets))
            {
                Samples.Open(Widgets.Name, static () => WidgetGallery.Build());
            }
            else
            {
                previous(options);
            }
        };
    }
}
