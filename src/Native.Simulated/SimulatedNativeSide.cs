using Engine.App;
using Engine.Core;
using Engine.Native;
using Engine.Native.Ios;
using Engine.Native.Java;

namespace Native.Simulated;

/// <summary>
/// The native side that a desktop run simulates for its world's platform: an Android device (with an absent iOS
/// table), an iOS device (with an absent Java bridge), or neither on a plain desktop.
/// </summary>
public sealed class SimulatedNativeSide : NativeSide
{
    private SimulatedNativeSide(SimulatedAndroidDevice android)
        : base(android.Java, AbsentIosNativeTable.Instance) => AndroidDevice = android;

    private SimulatedNativeSide(SimulatedIosDevice ios)
        : base(AbsentJavaBridge.Instance, ios.Natives) => IosDevice = ios;

    private SimulatedNativeSide()
        : base(AbsentJavaBridge.Instance, AbsentIosNativeTable.Instance)
    {
    }

    /// <summary>Makes the side for the platform a world has when it first asks; see <see cref="NativeSide.MakeWith"/>.</summary>
    public static INativeSideMaker Maker { get; } = new PlatformMaker();

    /// <summary>The simulated Android device, when that is what runs.</summary>
    public SimulatedAndroidDevice? AndroidDevice { get; }

    /// <summary>The simulated iOS device, when that is what runs.</summary>
    public SimulatedIosDevice? IosDevice { get; }

    /// <summary>The simulated side of <paramref name="world"/>; fails when the world was given another kind.</summary>
    public static SimulatedNativeSide Of(World world) => For(world) as SimulatedNativeSide
        ?? throw new InvalidOperationException("the world's native side is not simulated");

    /// <summary>Makes the side that the world's platform calls for now.</summary>
    public static SimulatedNativeSide Simulate(World world) => world.Environment.Platform switch
    {
        RuntimePlatform.Android => new SimulatedNativeSide(new SimulatedAndroidDevice(world)),
        RuntimePlatform.IPhone => new SimulatedNativeSide(new SimulatedIosDevice(world)),
        _ => new SimulatedNativeSide(),
    };

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            AndroidDevice?.Dispose();
        }

        base.Dispose(disposing);
    }

    private sealed class PlatformMaker : INativeSideMaker
    {
        public NativeSide Make(World world) => Simulate(world);
    }
}
