namespace Orvane
{
    /// <summary>The tag byte in front of every node of the binary JSON form.</summary>
    internal enum BinaryJsonTag : byte
    {
        Array = 1,
        Object = 2,
        String = 3,
        Null = 4,
        Boolean = 5,
        Int32 = 6,   // read, never written
        Int64 = 7,
        Single = 8,  // read, never written
        Double = 9,
    }
}
