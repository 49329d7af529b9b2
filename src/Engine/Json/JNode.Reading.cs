using System.Globalization;

namespace Engine.Json
{
    // Typed reads. Documents from servers are not always typed as their readers expect (a flag
    // sent as "1" or "True", a version sent as text), so every read answers for every kind of node.
    // Null, arrays, objects and Missing have no scalar value and read as empty text, 0 or false.
    public sealed partial class JNode
    {
        private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

        /// <summary>Text as it stands; a number as invariant text; a boolean as "true" or "false"; otherwise empty.</summary>
        public string AsString => Kind switch
        {
            JNodeKind.String => text!,
            JNodeKind.Number => isInteger ? integer.ToString(Invariant) : real.ToString("R", Invariant),
            JNodeKind.Bool => flag ? "true" : "false",
            _ => string.Empty,
        };

        /// <summary>
        /// An integer as it is; a double truncated toward zero (saturating, NaN as 0); a text parsed with the
        /// invariant culture, or 0 when it is not a number; a boolean as 1 or 0; otherwise 0.
        /// </summary>
        public long AsLong => Kind switch
        {
            JNodeKind.Number => isInteger ? integer : (long)real,
            JNodeKind.String => ParseLong(text!),
            JNodeKind.Bool => flag ? 1 : 0,
            _ => 0,
        };

        /// <summary><see cref="AsLong"/>, held to the 32-bit range.</summary>
        public int AsInt => (int)Math.Clamp(AsLong, int.MinValue, int.MaxValue);

        /// <summary>A number as it is; a text parsed with the invariant culture, or 0; a boolean as 1 or 0; otherwise 0.</summary>
        public double AsDouble => Kind switch
        {
            JNodeKind.Number => isInteger ? integer : real,
            JNodeKind.String => double.TryParse(text, NumberStyles.Float, Invariant, out var value) ? value : 0,
            JNodeKind.Bool => flag ? 1 : 0,
            _ => 0,
        };

        public float AsFloat => (float)AsDouble;

        /// <summary>
        /// A boolean as it is; a text "true" or "false" in any case as its value, any other text true when it is
        /// not empty; any number true; otherwise false.
        /// </summary>
        public bool AsBool => Kind switch
        {
            JNodeKind.Bool => flag,
            JNodeKind.String => ParseBool(text!),
            JNodeKind.Number => true,
            _ => false,
        };

        /// <summary>This node when it is an array; a new empty array for <see cref="Missing"/>; null for any other node.</summary>
        public JNode? AsArray => Kind switch
        {
            JNodeKind.Array => this,
            JNodeKind.None => NewArray(),
            _ => null,
        };

        /// <summary>This node when it is an object; a new empty object for <see cref="Missing"/>; null for any other node.</summary>
        public JNode? AsObject => Kind switch
        {
            JNodeKind.Object => this,
            JNodeKind.None => NewObject(),
            _ => null,
        };

        private static long ParseLong(string value)
        {
            if (long.TryParse(value, NumberStyles.Integer, Invariant, out var whole))
            {
                return whole;
            }

            return double.TryParse(value, NumberStyles.Float, Invariant, out var real) ? (long)real : 0;
        }

        private static bool ParseBool(string value)
        {
            if (value.Equals("true", StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }

            return !value.Equals("false", StringComparison.OrdinalIgnoreCase) && value.Length > 0;
        }
    }
}
