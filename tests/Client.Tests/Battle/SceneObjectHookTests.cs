/*
 * Checks the static hooks through which LoadWrapper reports being enabled and destroyed. Each test
 * installs handlers, switches a model off and on and compares the reports collected in the two
 * lists. The number passed with an enable is how many enables came before it, and it keeps
 * counting when no handler is set or the handler throws.
 */
using Client.Tests.Support;
using Engine.Core;

namespace Client.Tests.Battle;

public sealed class SceneObjectHookTests : IDisposable
{
    private readonly ClientWorld world = new();
    private readonly List<(LoadWrapper Wrapper, int Count)> enables = new();
    private readonly List<LoadWrapper> destroys = new();

    public void Dispose()
    {
        // The hooks are static and outlive the test, so they are cleared before the world is
        // disposed and its objects can no longer report into these lists.
        LoadWrapper.WrapperEnableAction = null;
        LoadWrapper.WrapperDesroyAction = null;
        world.Dispose();
    }

    [Fact]
    public void EachEnableReportsHowManyCameBeforeAndDestructionIsReported()
    {
        Install();
        var model = new SceneObject("model");
        // Adding the component to an active object is already its first enable, reported with 0;
        // switching the model off and on gives the second, reported with 1.
        var wrapper = model.AddComponent<LoadWrapper>();
        model.SetActive(false);
        model.SetActive(true);
        EngineObject.Destroy(model);

        Assert.Equal(new[] { (wrapper, 0), (wrapper, 1) }, enables);
        Assert.Equal(new[] { wrapper }, destroys);
        Assert.Equal(LoadWrapper.MonoType.RoleModel, wrapper.wrapperType);
    }

    [Fact]
    public void EnablesWithoutAHandlerStillCount()
    {
        var model = new SceneObject("model");
        model.AddComponent<LoadWrapper>();
        model.SetActive(false);
        model.SetActive(true);
        model.SetActive(false);

        // Two enables have passed unheard by now, so the first one this handler sees carries 2.
        Install();
        model.SetActive(true);

        Assert.Equal(2, Assert.Single(enables).Count);
    }

    [Fact]
    public void AFailingHandlerIsLoggedAndTheCountStillGrows()
    {
        LoadWrapper.WrapperEnableAction = (_, count) =>
        {
            // The count is stored before the throw so that it survives the failure. Only counts
            // are compared here, so the wrapper is left null.
            enables.Add((null!, count));
            throw new InvalidOperationException("handler broke");
        };
        var model = new SceneObject("model");
        model.AddComponent<LoadWrapper>();
        model.SetActive(false);
        model.SetActive(true);

        Assert.Equal(new[] { 0, 1 }, enables.Select(static e => e.Count));
        Assert.Contains(world.ConsoleLines(), static l => l.Contains("handler broke", StringComparison.Ordinal));
    }

    private void Install()
    {
        LoadWrapper.WrapperEnableAction = (wrapper, count) => enables.Add((wrapper, count));
        LoadWrapper.WrapperDesroyAction = destroys.Add;
    }
}
