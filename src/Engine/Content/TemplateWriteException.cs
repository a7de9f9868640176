namespace Engine.Content;

/// <summary>
/// A live tree cannot be written as a document: a component holds a field of a type the format cannot store (the
/// message names component, field and type), or values nest without end.
/// </summary>
public sealed class TemplateWriteException : InvalidOperationException
{
    public TemplateWriteException(string message)
        : base(message)
    {
    }

    public TemplateWriteException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
