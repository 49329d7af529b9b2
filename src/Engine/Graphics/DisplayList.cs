namespace Engine.Graphics;

/// <summary>One drawing instruction of a frame, in screen pixels with the origin at the top left.</summary>
public abstract record DrawCommand;

public sealed record ClearCommand(Color Color) : DrawCommand;

public sealed record FillRectCommand(RectF Rect, Color Color) : DrawCommand;

public sealed record OutlineRectCommand(RectF Rect, Color Color, float Thickness) : DrawCommand;

public sealed record TextCommand(string Text, float X, float Y, float Size, Color Color, string Font = "") : DrawCommand;

/// <summary>Draws the <paramref name="Source"/> region of an image (in image pixels) into <paramref name="Destination"/>, tinted.</summary>
public sealed record ImageCommand(IImagePixels Image, RectF Source, RectF Destination, Color Tint) : DrawCommand;

/// <summary>
/// What the engine draws in one frame. Every drawing part of the engine appends to it during the frame; a
/// backend replays it when the frame is presented, and the headless backend keeps it for tests to read.
/// </summary>
public sealed class DisplayList
{
    private readonly List<DrawCommand> commands = new();

    public IReadOnlyList<DrawCommand> Commands => commands;

    public Color Background { get; set; } = Color.Black;

    public void Add(DrawCommand command) => commands.Add(command);

    public void Clear() => commands.Clear();

    public IEnumerable<T> OfType<T>() where T : DrawCommand => commands.OfType<T>();

    /// <summary>All text drawn this frame, for tests and screenshots checks.</summary>
    public IEnumerable<string> Texts => commands.OfType<TextCommand>().Select(static t => t.Text);
}
