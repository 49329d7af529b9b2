namespace Window.Tests;

/// <summary>Carries the path of the built desktop app into the test assembly.</summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class DesktopBuildAttribute : Attribute
{
    public DesktopBuildAttribute(string path) => Path = System.IO.Path.GetFullPath(path);

    public string Path { get; }
}
