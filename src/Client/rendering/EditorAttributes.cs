// What an editor shows for a component's fields: labels, slider ranges and hidden fields. None of it acts at
// run time; it is part of the data the authoring side reads off the component types.

/// <summary>The text an editor shows above the field in place of its name.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class EditorLabelAttribute : Attribute
{
    public EditorLabelAttribute(string text) => Text = text;

    public string Text { get; }
}

/// <summary>The limits of an editor's slider for a number field.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class EditorRangeAttribute : Attribute
{
    public EditorRangeAttribute(float min, float max)
    {
        Min = min;
        Max = max;
    }

    public float Min { get; }

    public float Max { get; }
}

/// <summary>
/// The limits of an editor's two-handled slider for a two-component field that holds a low end (x) and a high
/// end (y) of a range.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class EditorMinMaxRangeAttribute : Attribute
{
    public EditorMinMaxRangeAttribute(float min, float max)
    {
        Min = min;
        Max = max;
    }

    public float Min { get; }

    public float Max { get; }
}

/// <summary>A field an editor does not show, though it is stored and set by code.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class HiddenInEditorAttribute : Attribute
{
}

/// <summary>An editor range for the two components of a vector field; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class Vector2RangeAttribute : Attribute
{
    public Vector2RangeAttribute(float minX, float maxX, float minY, float maxY)
    {
        MinX = minX;
        MaxX = maxX;
        MinY = minY;
        MaxY = maxY;
    }

    public float MinX { get; }

    public float MaxX { get; }

    public float MinY { get; }

    public float MaxY { get; }
}
