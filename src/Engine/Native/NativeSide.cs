using System.Runtime.CompilerServices;
using Engine.App;
using Engine.Core;
using Engine.Native.Ios;
using Engine.Native.Java;
using Engine.Native.Simulation;

namespace Engine.Native;

/// <summary>
/// The native side of the device a world runs on: its Java bridge and its iOS native table. On the desktop it is
/// simulated, chosen by <see cref="AppEnvironment.Platform"/> when first asked for: an Android device (with an
/// absent iOS table), an iOS device (with an absent Java bridge), or neither on a plain desktop. A host or a test
/// may attach another side to a world before the client first uses it.
/// </summary>
public sealed class NativeSide : IDisposable
{
    private static readonly ConditionalWeakTable<World, NativeSide> Sides = new();

    public NativeSide(IJavaBridge java, IIosNativeTable ios)
    {
        Java = java;
        Ios = ios;
    }

    private NativeSide(SimulatedAndroidDevice android)
        : this(android.Java, AbsentIosNativeTable.Instance) => SimulatedAndroid = android;

    private NativeSide(SimulatedIosDevice ios)
        : this(AbsentJavaBridge.Instance, ios.Natives) => SimulatedIos = ios;

    /// <summary>The native side of the current world.</summary>
    public static NativeSide Current => For(World.Current);

    public IJavaBridge Java { get; }

    public IIosNativeTable Ios { get; }

    /// <summary>The simulated Android device behind <see cref="Java"/>, when that is what runs.</summary>
    public SimulatedAndroidDevice? SimulatedAndroid { get; }

    /// <summary>The simulated iOS device behind <see cref="Ios"/>, when that is what runs.</summary>
    public SimulatedIosDevice? SimulatedIos { get; }

    public static NativeSide For(World world) => Sides.GetValue(world, Simulate);

    /// <summary>Gives <paramref name="world"/> this native side in place of the simulated one.</summary>
    public static void Attach(World world, NativeSide side) => Sides.AddOrUpdate(world, side);

    /// <summary>Makes the simulated side that the world's platform calls for.</summary>
    public static NativeSide Simulate(World world) => world.Environment.Platform switch
    {
        RuntimePlatform.Android => new NativeSide(new SimulatedAndroidDevice(world)),
        RuntimePlatform.IPhone => new NativeSide(new SimulatedIosDevice(world)),
        _ => new NativeSide(AbsentJavaBridge.Instance, AbsentIosNativeTable.Instance),
    };

    public void Dispose() => SimulatedAndroid?.Dispose();
}
