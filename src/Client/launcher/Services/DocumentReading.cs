using Engine.Json;

namespace Orvane.Basic
{
    /// <summary>Reads of remote documents shared by the services.</summary>
    internal static class DocumentReading
    {
        /// <summary>The elements of an array; a missing key or a value that is no array gives none.</summary>
        public static IEnumerable<JNode> ElementsOrNone(this JNode node) => node.AsArray?.Elements ?? Enumerable.Empty<JNode>();
    }
}
