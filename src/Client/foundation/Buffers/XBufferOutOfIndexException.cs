namespace Orvane
{
    /// <summary>A read of <see cref="XBuffer"/> that would pass the end of its buffer, or that meets a length no buffer can hold.</summary>
    public class XBufferOutOfIndexException : Exception
    {
        public XBufferOutOfIndexException()
        {
        }

        public XBufferOutOfIndexException(string message) : base(message)
        {
        }
    }
}
