namespace Engine.Graphics;

/// <summary>
/// The commands one drawing made last time, by position, so that a drawing made as it was last frame hands out the
/// same command objects again instead of new ones. A command is reused only when it is equal to the one that would
/// be made, so whoever keeps a frame's commands still sees exactly what that frame drew.
/// </summary>
internal sealed class RepeatedCommands
{
    private List<DrawCommand> previous = new();
    private List<DrawCommand> current = new();

    /// <summary>Starts a new drawing: what the last one made becomes what this one may reuse.</summary>
    public void Begin()
    {
        (previous, current) = (current, previous);
        current.Clear();
    }

    /// <summary>The command the last drawing made at the position of the next one, if any.</summary>
    private DrawCommand? Last => current.Count < previous.Count ? previous[current.Count] : null;

    /// <summary>Records the command made at the next position and hands it back.</summary>
    public DrawCommand Made(DrawCommand command)
    {
        current.Add(command);
        return command;
    }

    // Each of these hands out the command for the next position, reused when it is the one drawn there last time;
    // the caller still records it with Made.
    public FillRectCommand FillRect(RectF rect, Color color) =>
        Last is FillRectCommand last && last.Rect == rect && last.Color == color ? last : new FillRectCommand(rect, color);

    public OutlineRectCommand OutlineRect(RectF rect, Color color, float thickness) =>
        Last is OutlineRectCommand last && last.Rect == rect && last.Color == color && last.Thickness == thickness
            ? last
            : new OutlineRectCommand(rect, color, thickness);

    public ImageCommand Image(IImagePixels image, RectF source, RectF destination, Color tint) =>
        Last is ImageCommand last && last.Image == image && last.Source == source && last.Destination == destination && last.Tint == tint
            ? last
            : new ImageCommand(image, source, destination, tint);

    public TextCommand Text(string text, float x, float y, float size, Color color, string font = "") =>
        Last is TextCommand last && last.Text == text && last.X == x && last.Y == y && last.Size == size && last.Color == color && last.Font == font
            ? last
            : new TextCommand(text, x, y, size, color, font);

    public ClipPushCommand ClipPush(RectF rect) =>
        Last is ClipPushCommand last && last.Rect == rect ? last : new ClipPushCommand(rect);
}
