using Engine.Bundles;
using Engine.Rendering;

/// <summary>The walk bloom and streak share: down a chain of smaller levels, then back up blending each with the next larger one.</summary>
internal static class Pyramid
{
    public const int DownPass = 1;
    public const int UpPass = 2;

    /// <summary>Draws down[i - 1] into down[i] for i = 1..count with pass 1; slot 0 of <paramref name="down"/> is the pre-sample.</summary>
    public static void WalkDown(CommandBuffer buffer, Material material, int[] down, int count)
    {
        for (var i = 1; i <= count; i++)
        {
            buffer.DrawFullScreen(RenderTargetId.Of(down[i - 1]), RenderTargetId.Of(down[i]), material, DownPass);
        }
    }

    /// <summary>
    /// For i = count - 1 down to 0: sets down[i] as the global <paramref name="higherLevelId"/> and draws the
    /// previous result (first the smallest level) into up[i] with pass 2. Returns the last result: up[0], or the
    /// pre-sample when there are no levels.
    /// </summary>
    public static int WalkUp(CommandBuffer buffer, Material material, int[] down, int[] up, int count, int higherLevelId)
    {
        var previous = down[count];
        for (var i = count - 1; i >= 0; i--)
        {
            buffer.SetGlobalTexture(higherLevelId, RenderTargetId.Of(down[i]));
            buffer.DrawFullScreen(RenderTargetId.Of(previous), RenderTargetId.Of(up[i]), material, UpPass);
            previous = up[i];
        }

        return previous;
    }

    /// <summary>Gives back the levels, then the pre-sample and the source copy, as camera clean-up does.</summary>
    public static void Release(RenderContext context, int[] down, int[] up, int count, int preSample, int sourceCopy)
    {
        for (var i = 0; i < count; i++)
        {
            context.ReleaseTemporary(down[i + 1]);
            context.ReleaseTemporary(up[i]);
        }

        context.ReleaseTemporary(preSample);
        context.ReleaseTemporary(sourceCopy);
    }

    /// <summary>Ids of "prefix0".."prefix(n-1)".</summary>
    public static int[] Ids(string prefix, int count)
    {
        var ids = new int[count];
        for (var i = 0; i < count; i++)
        {
            ids[i] = ShaderIds.Of(prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        return ids;
    }
}
