namespace Engine.Json
{
    /// <summary>What a <see cref="JNode"/> holds.</summary>
    public enum JNodeKind
    {
        /// <summary>Not a value at all: what a read of an absent key or index gives.</summary>
        None,
        Null,
        Bool,
        Number,
        String,
        Array,
        Object,
    }
}
