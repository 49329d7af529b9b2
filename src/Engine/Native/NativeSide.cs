using Engine.Core;
using Engine.Native.Ios;
using Engine.Native.Java;

namespace Engine.Native;

/// <summary>Makes the native side of a world the first time the world's code asks for one.</summary>
public interface INativeSideMaker
{
    NativeSide Make(World world);
}

/// <summary>
/// The native side of the device a world runs on: its Java bridge and its iOS native table. The engine has no
/// native code of its own: the host gives a world its side, either made (<see cref="Attach"/>) or to be made on
/// first use (<see cref="MakeWith"/>, so that the platform set up until then decides). A world given neither
/// runs as a plain desktop, with an absent bridge and an absent table.
/// </summary>
public class NativeSide : IDisposable
{
    private static readonly PerWorld<INativeSideMaker?> Makers = new();
    private static readonly PerWorld<NativeSide> Sides = new(static world => Makers.For(world)?.Make(world) ?? Absent());

    public NativeSide(IJavaBridge java, IIosNativeTable ios)
    {
        Java = java;
        Ios = ios;
    }

    /// <summary>The native side of the current world.</summary>
    public static NativeSide Current => For(World.Current);

    public IJavaBridge Java { get; }

    public IIosNativeTable Ios { get; }

    public static NativeSide For(World world) => Sides.For(world);

    /// <summary>Gives <paramref name="world"/> this native side in place of any made or to be made.</summary>
    public static void Attach(World world, NativeSide side) => Sides.Set(world, side);

    /// <summary>Has <paramref name="maker"/> make the world's side when it is first asked for.</summary>
    public static void MakeWith(World world, INativeSideMaker maker) => Makers.Set(world, maker);

    /// <summary>A side with neither a Java bridge nor native functions: a plain desktop.</summary>
    public static NativeSide Absent() => new(AbsentJavaBridge.Instance, AbsentIosNativeTable.Instance);

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Releases what the side runs (a simulated side stops its transfers).</summary>
    protected virtual void Dispose(bool disposing)
    {
    }
}
