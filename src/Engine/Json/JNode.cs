namespace Engine.Json
{
    /// <summary>
    /// One node of a parsed JSON document: null, boolean, number, text, array or object.
    /// Reads are lenient so that documents from servers can be read without checking every key:
    /// an absent key or index reads as <see cref="Missing"/>, which reads as empty text, 0 or false,
    /// and indexing it again gives <see cref="Missing"/> again.
    /// Value nodes are immutable and may be shared; arrays and objects are mutable and not thread-safe.
    /// </summary>
    public sealed partial class JNode
    {
        /// <summary>Deepest nesting of arrays and objects that is parsed or written; deeper input is refused.</summary>
        public const int MaxDepth = 64;

        /// <summary>What a read of an absent key or index gives. It cannot be written to.</summary>
        public static readonly JNode Missing = new(JNodeKind.None);

        public static readonly JNode Null = new(JNodeKind.Null);

        public static readonly JNode True = new(true);

        public static readonly JNode False = new(false);

        private readonly string? text;
        private readonly long integer;
        private readonly double real;
        private readonly bool isInteger;
        private readonly bool flag;
        private readonly List<JNode>? elements;
        private readonly OrderedDictionary<string, JNode>? members;

        private JNode(JNodeKind kind)
        {
            Kind = kind;
            if (kind == JNodeKind.Array)
            {
                elements = new List<JNode>();
            }
            else if (kind == JNodeKind.Object)
            {
                members = new OrderedDictionary<string, JNode>(StringComparer.Ordinal);
            }
        }

        private JNode(bool value)
        {
            Kind = JNodeKind.Bool;
            flag = value;
        }

        private JNode(long value)
        {
            Kind = JNodeKind.Number;
            integer = value;
            isInteger = true;
        }

        private JNode(double value)
        {
            Kind = JNodeKind.Number;
            real = value;
        }

        private JNode(string value)
        {
            Kind = JNodeKind.String;
            text = value;
        }

        public static JNode NewObject() => new(JNodeKind.Object);

        public static JNode NewArray() => new(JNodeKind.Array);

        /// <summary>A number node that holds a whole 64-bit integer.</summary>
        public static JNode Of(long value) => new(value);

        /// <summary>A number node that holds a double, even when the value is whole.</summary>
        public static JNode Of(double value) => new(value);

        public static JNode Of(bool value) => value ? True : False;

        /// <summary>A text node; a missing text gives <see cref="Null"/>.</summary>
        public static JNode Of(string? value) => value is null ? Null : new JNode(value);

        public static implicit operator JNode(int value) => Of(value);

        public static implicit operator JNode(long value) => Of(value);

        public static implicit operator JNode(float value) => Of((double)value);

        public static implicit operator JNode(double value) => Of(value);

        public static implicit operator JNode(bool value) => Of(value);

        public static implicit operator JNode(string? value) => Of(value);

        public JNodeKind Kind { get; }

        /// <summary>False only for <see cref="Missing"/>.</summary>
        public bool Exists => Kind != JNodeKind.None;

        public bool IsNull => Kind == JNodeKind.Null;

        public bool IsBool => Kind == JNodeKind.Bool;

        public bool IsNumber => Kind == JNodeKind.Number;

        /// <summary>A number made from an integer or parsed from integer text; other numbers are doubles.</summary>
        public bool IsInteger => Kind == JNodeKind.Number && isInteger;

        public bool IsString => Kind == JNodeKind.String;

        public bool IsArray => Kind == JNodeKind.Array;

        public bool IsObject => Kind == JNodeKind.Object;

        /// <summary>Elements of an array or members of an object; 0 for every other node.</summary>
        public int Count => elements?.Count ?? members?.Count ?? 0;

        /// <summary>Keys of an object in their order; nothing for every other node.</summary>
        public IEnumerable<string> Keys => members?.Keys ?? Enumerable.Empty<string>();

        /// <summary>Key and value of every member of an object, in order; nothing for every other node.</summary>
        public IEnumerable<KeyValuePair<string, JNode>> Members =>
            members ?? Enumerable.Empty<KeyValuePair<string, JNode>>();

        /// <summary>Elements of an array in order; nothing for every other node.</summary>
        public IEnumerable<JNode> Elements => elements ?? Enumerable.Empty<JNode>();

        /// <summary>
        /// The member under the key, or <see cref="Missing"/> when there is none or this is not an object.
        /// Setting needs an object; storing <see cref="Missing"/> or a C# null stores <see cref="Null"/>.
        /// </summary>
        public JNode this[string key]
        {
            get => members is not null && members.TryGetValue(key, out var value) ? value : Missing;
            set => RequireObject()[key] = Storable(value);
        }

        /// <summary>
        /// The element at the index, or <see cref="Missing"/> when it is out of range or this is not an array.
        /// Setting needs an array and an index inside it, or equal to the count to append.
        /// </summary>
        public JNode this[int index]
        {
            get => elements is not null && (uint)index < (uint)elements.Count ? elements[index] : Missing;
            set
            {
                var list = RequireArray();
                if (index == list.Count)
                {
                    list.Add(Storable(value));
                }
                else if ((uint)index < (uint)list.Count)
                {
                    list[index] = Storable(value);
                }
                else
                {
                    throw new ArgumentOutOfRangeException(nameof(index), index, "outside the array");
                }
            }
        }

        public bool HasKey(string key) => members is not null && members.ContainsKey(key);

        /// <summary>Removes a member of an object; false when there was none or this is not an object.</summary>
        public bool Remove(string key) => members is not null && members.Remove(key);

        /// <summary>Appends an element to an array.</summary>
        public void Add(JNode? value) => RequireArray().Add(Storable(value));

        private static JNode Storable(JNode? value) => value is null || value.Kind == JNodeKind.None ? Null : value;

        private OrderedDictionary<string, JNode> RequireObject() =>
            members ?? throw new InvalidOperationException($"A JSON {Kind} node has no keys to set.");

        private List<JNode> RequireArray() =>
            elements ?? throw new InvalidOperationException($"A JSON {Kind} node has no elements to set.");
    }
}
