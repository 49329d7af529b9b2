namespace Orvane
{
    /// <summary>Bytes that are not a node of the binary JSON form: an unknown tag, a length past the end, nesting too deep.</summary>
    public sealed class BinaryJsonFormatException : FormatException
    {
        public BinaryJsonFormatException(string message, Exception? inner = null) : base(message, inner)
        {
        }
    }
}
