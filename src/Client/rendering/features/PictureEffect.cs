using Engine.Rendering;

/// <summary>
/// Which cameras an effect on the picture works on. The UI camera is stacked as the last overlay of the last screen
/// camera and draws into that camera's finished picture, so an effect run there too would act a second time on a
/// picture it has already changed (a blur blurred again, a split shifted twice, a flip flipped back, a veil
/// darkening the layer it kept bright) and on the UI drawn over it. Such effects run on the game cameras only.
/// Features that mean the UI camera (the UI blur, bloom with its own rule), that publish a texture for the
/// camera's own later shaders (grab pass, actor depth, water reflection), or whose photograph must be the whole
/// screen with its UI (the scene switch) do not ask this. With no game camera to stack on, the UI camera renders as
/// a base camera of its own: the picture is then only its own, and the effect runs on it once, as on any picture.
/// </summary>
internal static class PictureEffect
{
    public static bool Serves(CameraFrame frame) => !(frame.IsOverlay && frame.Camera == PipelineConfigExtension.uiCamera);
}
