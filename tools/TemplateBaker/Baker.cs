/*
 * Draws the launch-screen images to PNG files, then builds the UI templates from those files and
 * writes each as a serialised .prefab. Bake drives both passes: it walks Images, calling each draw
 * function, and then walks Templates, handing each builder a function that loads a sprite by path.
 * The image pass has to finish first, because the builders load what it has just written. Both
 * lists hold functions, so nothing is drawn or built until Bake asks for it.
 */
using Engine;
using Engine.Content;
using Engine.Rendering;

namespace TemplateBaker;

/// <summary>
/// Draws the launch screens' images and writes them, with the templates that use them, into a built-in
/// resources folder. The output depends only on this code, so baking twice gives the same bytes.
/// </summary>
public static class Baker
{
    /// <summary>The images the templates use, by resource path.</summary>
    internal static IEnumerable<(string Path, Func<Texture2D> Draw)> Images()
    {
        var glass = new Color(0.1f, 0.05f, 0.12f, 0.55f);
        // The path has no extension and is the same string the template builders pass to their
        // sprite function. Renaming an image here means renaming it there too, or Bake stops with
        // "missing image".
        yield return ("UI/Images/loading_bg", () => Art.Background(1080, 1920, new Color(0.16f, 0.08f, 0.2f), new Color(0.5f, 0.2f, 0.16f)));
        yield return ("UI/Images/logo_plate", () => Art.RoundedRect(800, 330, 60, new Color(0.2f, 0.1f, 0.16f, 0.82f), new Color(0.12f, 0.06f, 0.1f, 0.82f), Ui.Gold, 6f, 0.05f));
        yield return ("UI/Images/panel_glass", () => Art.RoundedRect(880, 200, 40, glass, glass, new Color(1f, 0.85f, 0.5f, 0.5f), 3f, 0.04f));
        yield return ("UI/Images/button_gold", () => Art.RoundedRect(620, 150, 75, new Color(1f, 0.86f, 0.42f), new Color(0.93f, 0.6f, 0.2f), new Color(0.55f, 0.3f, 0.08f), 5f));
        // Drawn at 340 by 120, the size of the consent panel's agree button, but also used on
        // rects of 420 by 120, 480 by 130 and 320 by 116.
        yield return ("UI/Images/button_gold_small", () => Art.RoundedRect(340, 120, 60, new Color(1f, 0.86f, 0.42f), new Color(0.93f, 0.6f, 0.2f), new Color(0.55f, 0.3f, 0.08f), 4f));
        yield return ("UI/Images/button_grey", () => Art.RoundedRect(340, 120, 60, new Color(0.62f, 0.6f, 0.6f), new Color(0.45f, 0.43f, 0.44f), new Color(0.3f, 0.28f, 0.3f), 4f));
        yield return ("UI/Images/check_box", () => Art.RoundedRect(60, 60, 12, Ui.Cream, new Color(0.92f, 0.86f, 0.76f), new Color(0.55f, 0.3f, 0.08f), 3f, 0f));
        yield return ("UI/Images/check_mark", () => Art.Check(48, new Color(0.72f, 0.36f, 0.12f)));
        yield return ("UI/Images/bar_track", () => Art.RoundedRect(920, 44, 22, new Color(0.08f, 0.04f, 0.06f, 0.8f), new Color(0.14f, 0.08f, 0.1f, 0.8f), new Color(1f, 0.85f, 0.5f, 0.6f), 2f, 0f));
        // Sized to sit inside bar_track with the 6 unit inset of the slider's fill area: 920 - 12
        // = 908 wide and 44 - 12 = 32 high. Change the track, the inset and this together.
        yield return ("UI/Images/bar_fill", () => Art.RoundedRect(908, 32, 16, new Color(1f, 0.9f, 0.5f), new Color(0.95f, 0.62f, 0.2f)));
        yield return ("UI/Images/age_badge", () => Art.RoundedRect(132, 160, 22, new Color(0.36f, 0.75f, 0.36f), new Color(0.18f, 0.55f, 0.25f), Color.White, 4f));
        yield return ("UI/Images/window_cream", () => Art.RoundedRect(900, 1080, 48, Ui.Cream, new Color(0.96f, 0.9f, 0.78f), new Color(0.72f, 0.5f, 0.26f), 6f, 0.04f));
        yield return ("UI/Images/window_cream_tall", () => Art.RoundedRect(920, 1180, 48, Ui.Cream, new Color(0.96f, 0.9f, 0.78f), new Color(0.72f, 0.5f, 0.26f), 6f, 0.04f));
        yield return ("UI/Images/window_cream_small", () => Art.RoundedRect(860, 580, 48, Ui.Cream, new Color(0.96f, 0.9f, 0.78f), new Color(0.72f, 0.5f, 0.26f), 6f, 0.04f));
        yield return ("UI/Images/close_round", () => Art.Circle(88, new Color(0.8f, 0.36f, 0.28f), Color.White, 4f));
        yield return ("UI/Images/window_cream_form", () => Art.RoundedRect(900, 960, 48, Ui.Cream, new Color(0.96f, 0.9f, 0.78f), new Color(0.72f, 0.5f, 0.26f), 6f, 0.04f));
        yield return ("UI/Images/input_box", () => Art.RoundedRect(580, 100, 22, Color.White, new Color(0.98f, 0.96f, 0.92f), new Color(0.78f, 0.6f, 0.38f), 3f, 0f));
        yield return ("UI/Images/paper_panel", () => Art.RoundedRect(800, 780, 26, new Color(1f, 0.99f, 0.95f), new Color(0.99f, 0.96f, 0.9f), new Color(0.85f, 0.72f, 0.52f), 3f, 0f));
        yield return ("UI/Images/divider_gold", () => Art.RoundedRect(640, 6, 3, Ui.Gold, new Color(0.85f, 0.6f, 0.25f)));
        yield return ("UI/Images/toast", () => Art.RoundedRect(760, 110, 55, new Color(0f, 0f, 0f, 0.78f), new Color(0f, 0f, 0f, 0.78f)));
    }

    /// <summary>The templates, by resource path, built from sprites loaded back from the folder.</summary>
    internal static IEnumerable<(string Path, Func<Func<string, Sprite>, SceneObject> Build)> Templates()
    {
        // The path is read from the UI class that the template carries, so the baked file follows
        // that value without a second copy here.
        yield return (LoadingUI.TEMPLATE, LoadingUITemplate.Build);
        yield return (CertificateUI.TEMPLATE, CertificateUITemplate.Build);
        yield return (BulletinUI.TEMPLATE, BulletinUITemplate.Build);
    }

    /// <summary>Writes every image and template under <paramref name="folder"/>; returns the files written.</summary>
    public static IReadOnlyList<string> Bake(string folder)
    {
        var written = new List<string>();
        foreach (var (path, draw) in Images())
        {
            var file = Path.Combine(folder, path + ".png");
            // The path part contains folders, as in "UI/Images/toast", so they are created first;
            // an existing folder is left as it is, and an existing file is overwritten.
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, draw().EncodeToPNG());
            written.Add(file);
        }

        // Sprite loading below resolves against this root, so it must be set before the first
        // builder runs. It stays set after Bake returns.
        Resources.RootPath = folder;
        foreach (var (path, build) in Templates())
        {
            // A sprite that fails to load ends the bake with an exception instead of leaving a
            // template with an empty image.
            var root = build(name => Resources.Load<Sprite>(name) ?? throw new InvalidOperationException("missing image " + name));
            var file = Path.Combine(folder, path + ".prefab");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, TemplateSerializer.Serialize(root));
            // Builders return a root that still hangs under its inactive "Baking" parent.
            // Destroying that parent removes both; a root without a parent is destroyed itself.
            // This has to follow serialisation, which reads the live objects.
            SceneObject.DestroyImmediate(root.Transform.Parent?.SceneObject ?? root);
            written.Add(file);
        }

        return written;
    }
}
