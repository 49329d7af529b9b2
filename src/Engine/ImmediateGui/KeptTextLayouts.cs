namespace Engine.ImmediateGui;

/// <summary>
/// The lines of each text the GUI laid out last frame, by the order in which texts are laid out: a text laid out again
/// at the same place with the same size, width and wrapping gets the same lines back, without being broken again.
/// </summary>
internal sealed class KeptTextLayouts
{
    private readonly List<KeptLayout> kept = new();
    private int next;

    /// <summary>Starts a frame; layouts past the last frame's texts are let go, with the strings they hold.</summary>
    public void Begin()
    {
        if (next < kept.Count)
        {
            kept.RemoveRange(next, kept.Count - next);
        }

        next = 0;
    }

    /// <summary>The lines of the next text laid out this frame (see <see cref="TextLayout.Lines"/>); they stay valid until the next frame.</summary>
    public List<string> Lines(string text, float fontSize, float maxWidth, bool wrap)
    {
        if (next == kept.Count)
        {
            kept.Add(new KeptLayout());
        }

        var layout = kept[next++];
        if (layout.Text != text || layout.FontSize != fontSize || layout.MaxWidth != maxWidth || layout.Wrap != wrap)
        {
            layout.Text = text;
            layout.FontSize = fontSize;
            layout.MaxWidth = maxWidth;
            layout.Wrap = wrap;
            layout.Lines.Clear();
            TextLayout.AddLines(text, fontSize, maxWidth, wrap, layout.Lines);
        }

        return layout.Lines;
    }

    private sealed class KeptLayout
    {
        public string? Text { get; set; }

        public float FontSize { get; set; }

        public float MaxWidth { get; set; }

        public bool Wrap { get; set; }

        public List<string> Lines { get; } = new();
    }
}
