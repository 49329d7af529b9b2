using Engine.Graphics;

namespace Engine.UI;

/// <summary>
/// The commands one drawing of a widget tree made last time, by position, so that a tree drawn as it was last
/// frame hands out the same command objects again instead of new ones. A command is reused only when it is equal
/// to the one that would be made, so whoever keeps a frame's commands still sees exactly what that frame drew.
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
    public DrawCommand? Last => current.Count < previous.Count ? previous[current.Count] : null;

    /// <summary>Records the command made at the next position and hands it back.</summary>
    public DrawCommand Made(DrawCommand command)
    {
        current.Add(command);
        return command;
    }
}
