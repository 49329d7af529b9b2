using Engine.Graphics;

namespace Engine.UI;

/// <summary>
/// Carries the transform, opacity and clip of the widget being drawn down the tree and turns widget-local
/// drawing into screen-pixel commands of the frame's display list.
/// </summary>
public sealed class UIDrawContext
{
    private readonly DisplayList display;
    private readonly Stack<(UITransform Transform, float Alpha)> saved = new();
    private readonly Stack<RectF> clips = new();
    private readonly Dictionary<Bundles.Shader, ShaderPushCommand> shaderPushes = new(ReferenceEqualityComparer.Instance);
    private readonly RepeatedCommands repeated = new();

    public UIDrawContext(DisplayList display, UITransform screenTransform)
    {
        this.display = display;
        Transform = screenTransform;
    }

    internal DisplayList Display => display;

    /// <summary>Starts a new drawing of the tree from the screen transform, so one context serves every frame.</summary>
    internal void Begin(UITransform screenTransform)
    {
        saved.Clear();
        clips.Clear();
        repeated.Begin();
        Transform = screenTransform;
        Alpha = 1;
    }

    /// <summary>Local coordinates of the widget being drawn to screen pixels.</summary>
    public UITransform Transform { get; private set; }

    /// <summary>Opacity of the widget being drawn, its ancestors' included.</summary>
    public float Alpha { get; private set; } = 1;

    public void FillRect(RectF local, Color color)
    {
        var faded = Fade(color);
        if (faded.A > 0)
        {
            var rect = Transform.Apply(local);
            Add(repeated.FillRect(rect, faded));
        }
    }

    public void OutlineRect(RectF local, Color color, float thickness)
    {
        var faded = Fade(color);
        if (faded.A > 0 && thickness > 0)
        {
            var rect = Transform.Apply(local);
            var width = thickness * MathF.Abs(Transform.ScaleX);
            Add(repeated.OutlineRect(rect, faded, width));
        }
    }

    public void Image(IImagePixels image, RectF source, RectF local, Color tint)
    {
        var faded = Fade(tint);
        if (faded.A > 0)
        {
            var destination = Transform.Apply(local);
            Add(repeated.Image(image, source, destination, faded));
        }
    }

    /// <summary>One line of text whose top-left corner is at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public void Text(string text, float x, float y, float size, Color color, string font)
    {
        var faded = Fade(color);
        if (faded.A > 0 && text.Length > 0)
        {
            var at = Transform.Apply(new System.Numerics.Vector2(x, y));
            var scaled = size * MathF.Abs(Transform.ScaleY);
            Add(repeated.Text(text, at.X, at.Y, scaled, faded, font));
        }
    }

    internal void Push(UITransform local, float alpha)
    {
        saved.Push((Transform, Alpha));
        Transform = Transform.Then(local);
        Alpha *= alpha;
    }

    internal void Pop() => (Transform, Alpha) = saved.Pop();

    internal void PushClip(RectF local)
    {
        var rect = Transform.Apply(local);
        if (clips.TryPeek(out var outer))
        {
            rect = rect.Intersect(outer);
        }

        clips.Push(rect);
        Add(repeated.ClipPush(rect));
    }

    internal void PopClip()
    {
        clips.Pop();
        Add(ClipPopCommand.Instance);
    }

    /// <summary>Draws what follows with the shader, until <see cref="PopShader"/>.</summary>
    internal void PushShader(Bundles.Shader shader)
    {
        // One command per shader, kept: the same few shaders are pushed every frame.
        if (!shaderPushes.TryGetValue(shader, out var push))
        {
            push = new ShaderPushCommand(shader);
            shaderPushes[shader] = push;
        }

        Add(push);
    }

    internal void PopShader() => Add(ShaderPopCommand.Instance);

    /// <summary>Every command goes through here, so the positions of the next drawing's reuse stay in step.</summary>
    private void Add(DrawCommand command) => display.Add(repeated.Made(command));

    private Color Fade(Color color) => color.WithAlpha(color.A * Alpha);
}
