namespace Engine.Json
{
    /// <summary>JSON text that cannot be parsed. Line and position are zero-based, as the reader counts them.</summary>
    public sealed class JNodeFormatException : FormatException
    {
        public JNodeFormatException(string message, long lineNumber, long bytePositionInLine, Exception? inner = null)
            : base($"{message} (line {lineNumber + 1}, byte {bytePositionInLine + 1})", inner)
        {
            LineNumber = lineNumber;
            BytePositionInLine = bytePositionInLine;
        }

        public JNodeFormatException(string message, Exception? inner = null) : base(message, inner)
        {
        }

        public long LineNumber { get; }

        public long BytePositionInLine { get; }
    }
}
