namespace Engine.Core;

/// <summary>The 32 object layers and their names. Unnamed layers read as an empty name.</summary>
public static class Layers
{
    public const int Count = 32;

    private static readonly string[] Names = CreateDefaults();

    public static string NameOf(int layer) => layer is >= 0 and < Count ? Names[layer] : string.Empty;

    /// <summary>The index of a named layer, or -1.</summary>
    public static int IndexOf(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return -1;
        }

        return Array.IndexOf(Names, name);
    }

    /// <summary>A mask with the bits of the named layers set; unknown names add nothing.</summary>
    public static int MaskOf(params string[] names)
    {
        var mask = 0;
        foreach (var name in names)
        {
            var index = IndexOf(name);
            if (index >= 0)
            {
                mask |= 1 << index;
            }
        }

        return mask;
    }

    public static void Define(int layer, string name)
    {
        if (layer is < 0 or >= Count)
        {
            throw new ArgumentOutOfRangeException(nameof(layer));
        }

        Names[layer] = name ?? string.Empty;
    }

    private static string[] CreateDefaults()
    {
        var names = new string[Count];
        Array.Fill(names, string.Empty);
        names[0] = "Default";
        names[5] = "UI";
        return names;
    }
}
