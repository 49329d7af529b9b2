/*
 * Gives GlFunctions.Load a lookup that answers 0 for two names and 1 for the rest, and expects one
 * exception whose message names both and does not list glClear.
 */
using Engine.RaylibBackend.Rendering;

namespace Window.Tests.Rendering;

public sealed class GlFunctionsTests
{
    [Fact]
    public void A_driver_without_a_function_the_renderer_calls_is_refused_at_start_naming_each_one_it_lacks()
    {
        string[] lacking = ["glBlitFramebuffer", "glStencilOp"];

        var refused = Assert.Throws<InvalidOperationException>(() => GlFunctions.Load(name => lacking.Contains(name) ? 0 : 1));

        Assert.All(lacking, name => Assert.Contains(name, refused.Message, StringComparison.Ordinal));
        Assert.DoesNotContain("glClear,", refused.Message, StringComparison.Ordinal);
    }
}
