/*
 * Supplies fixed pieces of log text that other template code joins together: the prefix goes
 * first, and each reason ends in a colon and space so the offending name can follow.
 */
namespace Engine.Content.Templates;

/// <summary>Fixed log texts of templates and scenes.</summary>
public static class TemplateLogs
{
    public const string Prefix = "[Template] - ";
    public const string UnknownComponent = "unknown component type skipped: ";
    public const string UnknownTransform = "unknown transform type, using Transform: ";
    public const string BadDocument = "not a template document: ";
    public const string AssetNotFound = "asset not found: ";
    public const string UnknownField = "unknown field ignored: ";
    public const string CannotStore = "cannot store these fields: ";
}
