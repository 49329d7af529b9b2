using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine.Json
{
    // JSON text in and out, over System.Text.Json's reader and writer. Parsing is lenient where
    // hand-edited files tend to stray (comments, trailing commas, a byte-order mark, repeated keys,
    // of which the last wins) and strict everywhere else.
    public sealed partial class JNode
    {
        private static readonly JsonReaderOptions ReaderOptions = new()
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = MaxDepth,
        };

        /// <summary>Parses one JSON document. Throws <see cref="JNodeFormatException"/> when the text is not JSON.</summary>
        public static JNode Parse(string json)
        {
            ArgumentNullException.ThrowIfNull(json);
            return Parse(Encoding.UTF8.GetBytes(json).AsSpan());
        }

        /// <summary>
        /// Parses the JSON text of a stored asset of the given kind ("timeline", "animation"); any failure to read it
        /// comes out as a <see cref="FormatException"/> that names the asset, which is what its loaders report.
        /// </summary>
        public static JNode ParseStored(string kind, string name, byte[] bytes)
        {
            try
            {
                return Parse(bytes);
            }
            catch (Exception failure) when (failure is not FormatException)
            {
                throw new FormatException($"{kind} '{name}' is no JSON text: {failure.Message}", failure);
            }
        }

        /// <summary>Parses one JSON document from UTF-8 bytes. Throws <see cref="JNodeFormatException"/> when they are not JSON.</summary>
        public static JNode Parse(ReadOnlySpan<byte> utf8Json)
        {
            if (utf8Json.StartsWith(Encoding.UTF8.Preamble))
            {
                utf8Json = utf8Json[Encoding.UTF8.Preamble.Length..];
            }

            var reader = new Utf8JsonReader(utf8Json, ReaderOptions);
            try
            {
                if (!reader.Read())
                {
                    throw new JNodeFormatException("The JSON text is empty.");
                }

                var root = ReadValue(ref reader);
                if (reader.Read())
                {
                    throw new JNodeFormatException("Unexpected content after the JSON document.");
                }

                return root;
            }
            catch (JsonException e)
            {
                throw new JNodeFormatException(
                    "Invalid JSON: " + e.Message, e.LineNumber ?? 0, e.BytePositionInLine ?? 0, e);
            }
            catch (InvalidOperationException e)
            {
                // The reader reports text that is not valid UTF-8 this way.
                throw new JNodeFormatException("Invalid JSON: " + e.Message, e);
            }
        }

        /// <summary>Parses one JSON document; false, with <see cref="Missing"/>, when the text is not JSON.</summary>
        public static bool TryParse(string? json, out JNode node)
        {
            node = Missing;
            if (json is null)
            {
                return false;
            }

            try
            {
                node = Parse(json);
                return true;
            }
            catch (JNodeFormatException)
            {
                return false;
            }
        }

        /// <summary>The node as JSON text. <see cref="Missing"/> is written as null.</summary>
        public string ToJson(bool indented = false)
        {
            var buffer = new ArrayBufferWriter<byte>();
            using (var writer = new Utf8JsonWriter(buffer, indented ? WriterSettings.Indented : WriterSettings.Compact))
            {
                WriteTo(writer);
            }

            return Encoding.UTF8.GetString(buffer.WrittenSpan);
        }

        /// <summary>Writes the node as JSON. A tree nested deeper than <see cref="MaxDepth"/> (or holding itself) is refused.</summary>
        public void WriteTo(Utf8JsonWriter writer)
        {
            ArgumentNullException.ThrowIfNull(writer);
            Write(writer, 0);
        }

        public override string ToString() => ToJson();

        private static JNode ReadValue(ref Utf8JsonReader reader)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.StartObject:
                    var obj = NewObject();
                    while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                    {
                        var key = reader.GetString()!;
                        reader.Read();
                        obj.members![key] = ReadValue(ref reader);
                    }

                    return obj;
                case JsonTokenType.StartArray:
                    var array = NewArray();
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    {
                        array.elements!.Add(ReadValue(ref reader));
                    }

                    return array;
                case JsonTokenType.String:
                    return new JNode(reader.GetString()!);
                case JsonTokenType.Number:
                    return ReadNumber(ref reader);
                case JsonTokenType.True:
                    return True;
                case JsonTokenType.False:
                    return False;
                case JsonTokenType.Null:
                    return Null;
                default:
                    throw new JNodeFormatException($"Unexpected JSON token {reader.TokenType}.");
            }
        }

        private static JNode ReadNumber(ref Utf8JsonReader reader)
        {
            if (reader.TryGetInt64(out var whole))
            {
                return new JNode(whole);
            }

            if (reader.TryGetDouble(out var real))
            {
                return new JNode(real);
            }

            // Only a number too large for a double gets here; it reads as an infinity.
            var raw = reader.ValueSpan;
            return new JNode(raw.Length > 0 && raw[0] == (byte)'-' ? double.NegativeInfinity : double.PositiveInfinity);
        }

        private void Write(Utf8JsonWriter writer, int depth)
        {
            switch (Kind)
            {
                case JNodeKind.Object:
                    EnterContainer(depth);
                    writer.WriteStartObject();
                    foreach (var (key, value) in members!)
                    {
                        writer.WritePropertyName(key);
                        value.Write(writer, depth + 1);
                    }

                    writer.WriteEndObject();
                    break;
                case JNodeKind.Array:
                    EnterContainer(depth);
                    writer.WriteStartArray();
                    foreach (var element in elements!)
                    {
                        element.Write(writer, depth + 1);
                    }

                    writer.WriteEndArray();
                    break;
                case JNodeKind.String:
                    writer.WriteStringValue(text);
                    break;
                case JNodeKind.Number when isInteger:
                    writer.WriteNumberValue(integer);
                    break;
                case JNodeKind.Number when double.IsFinite(real):
                    writer.WriteNumberValue(real);
                    break;
                case JNodeKind.Number:
                    // JSON has no literal for NaN or the infinities; their invariant text reads back through AsDouble.
                    writer.WriteStringValue(AsString);
                    break;
                case JNodeKind.Bool:
                    writer.WriteBooleanValue(flag);
                    break;
                default:
                    writer.WriteNullValue();
                    break;
            }
        }

        private static void EnterContainer(int depth)
        {
            if (depth >= MaxDepth)
            {
                throw new InvalidOperationException(
                    $"The JSON tree is nested deeper than {MaxDepth} levels, or holds itself.");
            }
        }

        // A class of its own, so that the encoder (whose tables take milliseconds to build) is made at the first
        // write and not at a start that only reads.
        private static class WriterSettings
        {
            public static readonly JsonWriterOptions Compact = Make(indented: false);

            public static readonly JsonWriterOptions Indented = Make(indented: true);

            private static JsonWriterOptions Make(bool indented) => new()
            {
                Indented = indented,
                // Our documents carry Chinese text; keep it readable instead of escaping every character.
                Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
                MaxDepth = MaxDepth + 1,
            };
        }
    }
}
