using System.Globalization;
using System.Numerics;
using Engine.Core;

namespace Desktop;

/// <summary>
/// Mouse input read from a file instead of the real mouse, so window tests can drive the app frame by frame. Each
/// line is "FRAME X Y down|up" in window pixels (origin top left, as the system reports the mouse); the state holds
/// from that frame until the next line. Blank lines and lines starting with "#" are skipped.
/// </summary>
public sealed class ScriptedPointer
{
    private readonly List<(int Frame, Vector2 Position, bool Down)> steps;

    private ScriptedPointer(List<(int Frame, Vector2 Position, bool Down)> steps) => this.steps = steps;

    public static ScriptedPointer Load(string path)
    {
        var steps = new List<(int Frame, Vector2 Position, bool Down)>();
        var number = 0;
        foreach (var raw in File.ReadLines(path))
        {
            number++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 4
                || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame)
                || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                || !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
                || parts[3] is not ("down" or "up")
                || (steps.Count > 0 && frame < steps[^1].Frame))
            {
                throw new ArgumentException($"{path}:{number}: expected \"FRAME X Y down|up\" with frames in order, not '{raw}'");
            }

            steps.Add((frame, new Vector2(x, y), parts[3] == "down"));
        }

        return new ScriptedPointer(steps);
    }

    /// <summary>Puts the scripted state of <paramref name="frame"/> into the world's input, with the origin at the bottom left.</summary>
    public void Feed(World world, int frame)
    {
        var current = steps.LastOrDefault(s => s.Frame <= frame);
        var height = world.Environment.ScreenHeight;
        world.Input.MousePosition = new Vector2(current.Position.X, height - current.Position.Y);
        world.Input.SetMouseButton(0, current.Down);
    }
}
