using Engine.App;
using Engine.Core;
using Engine.Time;

namespace TestSupport;

/// <summary>A fresh world with a manual clock and its own temporary folders, removed when the test ends.</summary>
public sealed class TestWorld : IDisposable
{
    public TestWorld()
    {
        Root = Directory.CreateTempSubdirectory("engine-test-").FullName;
        Clock = new ManualClock(new DateTime(2024, 3, 5, 9, 5, 7));
        Environment = new AppEnvironment(Path.Combine(Root, "package"), Path.Combine(Root, "data"));
        World = World.Create(Environment, Clock);
    }

    public string Root { get; }

    public ManualClock Clock { get; }

    public AppEnvironment Environment { get; }

    public World World { get; }

    public void Dispose()
    {
        World.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
