using System.Numerics;

namespace Engine.UI;

/// <summary>How the content scale is chosen from the design size and the screen.</summary>
public enum ScaleMatch
{
    /// <summary>The design fits the screen: the axis that has less room decides, the other gains room.</summary>
    WidthOrHeight,

    /// <summary>The design width spans the screen width.</summary>
    Width,

    /// <summary>The design height spans the screen height.</summary>
    Height,
}

/// <summary>
/// The top of the widget tree of a world. Its size is the screen's in design units: with a content scale set,
/// one design unit covers <see cref="ContentScale"/> screen pixels, so content laid out for the design size
/// keeps its proportions on every screen and full-screen widgets follow the root's size.
/// </summary>
public sealed class UIRoot : Panel
{
    private int screenWidth;
    private int screenHeight;

    internal UIRoot()
    {
        Name = "root";
    }

    /// <summary>The root of the current world's UI, made with its stage on first use.</summary>
    public static UIRoot Instance => UIContext.Current.Root;

    /// <summary>The tweens of this tree, stepped by the stage every frame.</summary>
    public TweenRunner Tweens { get; } = new();

    /// <summary>Screen pixels per design unit; 1 until a content scale is set.</summary>
    public float ContentScale { get; private set; } = 1;

    public float DesignWidth { get; private set; }

    public float DesignHeight { get; private set; }

    public ScaleMatch Match { get; private set; }

    public int ScreenWidth => screenWidth;

    public int ScreenHeight => screenHeight;

    /// <summary>Lays content out for a design size; the root's size follows at once.</summary>
    public void SetContentScale(float designWidth, float designHeight, ScaleMatch match = ScaleMatch.WidthOrHeight)
    {
        if (designWidth <= 0 || designHeight <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(designWidth), "a design size must be positive");
        }

        DesignWidth = designWidth;
        DesignHeight = designHeight;
        Match = match;
        ApplyScreen(screenWidth, screenHeight);
    }

    /// <summary>Takes a new screen size (the stage calls this every frame with the environment's).</summary>
    public void ApplyScreen(int width, int height)
    {
        // A minimised window reports no size; shrinking everything to nothing and back would lose the
        // offsets of widgets that follow the root, so the last real size stays.
        if (width <= 0 || height <= 0)
        {
            return;
        }

        screenWidth = width;
        screenHeight = height;
        ContentScale = ComputeScale();
        SetSize(screenWidth / ContentScale, screenHeight / ContentScale);
    }

    /// <summary>A point in stage pixels (top-left origin; the screen's pixels as the stage camera shows them) in root coordinates.</summary>
    public Vector2 ScreenToRoot(Vector2 screen) => screen / ContentScale;

    /// <summary>The deepest shown, touchable widget under a point in stage pixels (top-left origin), or null; none while the root is hidden.</summary>
    public Widget? HitTestScreen(Vector2 screen) => IsShown ? HitTest(ScreenToRoot(screen)) : null;

    private float ComputeScale()
    {
        if (DesignWidth <= 0 || screenWidth <= 0 || screenHeight <= 0)
        {
            return 1;
        }

        var byWidth = screenWidth / DesignWidth;
        var byHeight = screenHeight / DesignHeight;
        return Match switch
        {
            ScaleMatch.Width => byWidth,
            ScaleMatch.Height => byHeight,
            _ => MathF.Min(byWidth, byHeight),
        };
    }

    /// <summary>The root maps to the screen through its content scale alone.</summary>
    internal UITransform ScreenTransform => UITransform.Scaling(ContentScale);

    internal void Draw(UIDrawContext context)
    {
        // Hiding the root hides the whole UI, as hiding any widget hides what it holds.
        if (!IsShown)
        {
            return;
        }

        foreach (var child in Ordered)
        {
            child.DrawTree(context);
        }
    }
}
