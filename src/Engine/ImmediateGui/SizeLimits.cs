namespace Engine.ImmediateGui;

/// <summary>Bounds a widget's size within its container; 0 for a minimum or a maximum means no bound.</summary>
public readonly record struct SizeLimits(float MinWidth = 0f, float MinHeight = 0f, float MaxWidth = 0f, float MaxHeight = 0f)
{
    public static SizeLimits None => default;

    public static SizeLimits AtLeast(float width, float height) => new(width, height);

    internal float ClampWidth(float width) => Clamp(width, MinWidth, MaxWidth);

    internal float ClampHeight(float height) => Clamp(height, MinHeight, MaxHeight);

    private static float Clamp(float value, float min, float max)
    {
        if (max > 0f && value > max)
        {
            value = max;
        }

        return Math.Max(value, min);
    }
}
