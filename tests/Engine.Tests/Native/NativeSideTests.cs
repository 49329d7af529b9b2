/*
 * Checks how NativeSide.For settles on a world's native side: an attached side first, else one
 * from a registered maker, else one where neither Java nor iOS is available. xUnit builds a new
 * instance of the class for each test, so registrations belong to that test's own TestWorld.
 */
using Engine.App;
using Engine.Core;
using Engine.Native;
using Engine.Native.Java;

namespace Engine.Tests.Native;

public sealed class NativeSideTests : IDisposable
{
    private readonly TestWorld test = new();

    public void Dispose() => test.Dispose();

    [Fact]
    public void A_world_given_no_side_runs_as_a_plain_desktop()
    {
        var side = NativeSide.For(test.World);

        Assert.False(side.Java.IsAvailable);
        Assert.False(side.Ios.IsAvailable);
        Assert.Throws<PlatformNotSupportedException>(() => side.Java.OpenClass(JavaPlayer.ClassName));
    }

    [Fact]
    public void A_maker_is_asked_once_at_first_use_with_the_platform_set_by_then()
    {
        var maker = new CountingMaker();
        NativeSide.MakeWith(test.World, maker);
        // Set after MakeWith, so the recorded IPhone shows that the maker runs at the first For
        // and not at registration.
        test.Environment.Platform = RuntimePlatform.IPhone;

        var first = NativeSide.For(test.World);

        Assert.Same(first, NativeSide.For(test.World));
        Assert.Equal([RuntimePlatform.IPhone], maker.Platforms);
    }

    [Fact]
    public void An_attached_side_wins_over_a_maker()
    {
        var attached = NativeSide.Absent();
        NativeSide.MakeWith(test.World, new CountingMaker());
        // The maker is already registered here, so the attached side has to take precedence over
        // it.
        NativeSide.Attach(test.World, attached);

        Assert.Same(attached, NativeSide.For(test.World));
    }

    private sealed class CountingMaker : INativeSideMaker
    {
        public List<RuntimePlatform> Platforms { get; } = new();

        public NativeSide Make(World world)
        {
            Platforms.Add(world.Environment.Platform);
            return NativeSide.Absent();
        }
    }
}
