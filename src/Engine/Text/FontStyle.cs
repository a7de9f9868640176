namespace Engine.Text;

/// <summary>Text style. Faces without their own bold or italic get it made up: bold by widening, italic by slanting.</summary>
public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldAndItalic,
}
