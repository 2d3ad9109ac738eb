namespace Greyfold.Engine;

/// <summary>A scene or template file is broken; every problem found is in <see cref="ContentFileException.Errors"/>.</summary>
public sealed class SceneFileException : ContentFileException
{
    public SceneFileException(IReadOnlyList<ContentError> errors)
        : base(errors)
    {
    }

    public SceneFileException(ContentError error)
        : base(error)
    {
    }
}
