namespace Orvane
{
    /// <summary>
    /// Reads the words out of a binary word table: a column count, a type byte and a name per column, then rows of
    /// values in column order up to the end of the data. Every length is checked against the bytes left, so a
    /// short or corrupt table fails with an error instead of reading or allocating past its end.
    /// </summary>
    internal static class IllegalWordTableReader
    {
        private const byte IntColumn = 0;
        private const byte LongColumn = 1;
        private const byte StringColumn = 2;
        private const byte FloatColumn = 3;

        /// <summary>The non-empty words of the column <paramref name="wordColumn"/>, when that column holds strings.</summary>
        public static List<string> ReadWords(byte[] data, int wordColumn)
        {
            var offset = 0;
            var columnCount = XBuffer.ReadInt(data, ref offset);
            if (columnCount < 0 || columnCount > data.Length - offset)
            {
                throw new FormatException($"The word table claims {columnCount} columns in {data.Length} bytes.");
            }

            var types = new byte[columnCount];
            for (var column = 0; column < columnCount; column++)
            {
                types[column] = XBuffer.ReadByte(data, ref offset);
            }

            for (var column = 0; column < columnCount; column++)
            {
                XBuffer.ReadString(data, ref offset);
            }

            var words = new List<string>();

            // A row of no bytes would never reach the end of the data.
            if (!types.Any(type => type <= FloatColumn))
            {
                return words;
            }

            while (offset < data.Length)
            {
                for (var column = 0; column < columnCount; column++)
                {
                    var word = ReadValue(types[column], data, ref offset);
                    if (column == wordColumn && !string.IsNullOrEmpty(word))
                    {
                        words.Add(word);
                    }
                }
            }

            return words;
        }

        /// <summary>Steps over one value; gives the text of a string column, null for the others.</summary>
        private static string? ReadValue(byte type, byte[] data, ref int offset)
        {
            switch (type)
            {
                case IntColumn:
                case FloatColumn:
                    XBuffer.ReadInt(data, ref offset);
                    return null;
                case LongColumn:
                    XBuffer.ReadLong(data, ref offset);
                    return null;
                case StringColumn:
                    return XBuffer.ReadString(data, ref offset);
                default:
                    return null;
            }
        }
    }
}
