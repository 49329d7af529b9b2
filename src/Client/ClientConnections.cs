namespace Orvane
{
    /// <summary>
    /// Joins the subsystems where one reads what another keeps: the resource system's seams and launch flags to
    /// the bundle sources and the launcher's configuration, and the launch's seams to the services that fill them. The host calls it once, before the first
    /// scene loads; tests that run the whole client call it after <see cref="ClientState.ResetForTests"/>.
    /// </summary>
    public static class ClientConnections
    {
        public static void Connect()
        {
            BundleSources.Connect();
            ResourceSeams.FindListedShader = ShaderList.Find;
            LauncherServices.Connect();
            StartupViewSetup.Connect();
            Basic.DownloadServices.Connect();
        }
    }
}
