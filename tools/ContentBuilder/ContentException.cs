namespace ContentBuilder;

/// <summary>A fault in the content sources, reported with the file it came from.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message)
        : base(message)
    {
    }
}
