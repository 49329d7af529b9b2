/*
 * Serves the sample content through a bare ASP.NET Core application and steps an in-process
 * LaunchRig against it until the log shows the game's screen and then its server line. The host
 * must be started first, because the rig takes its address as the content URL. At the end the rig
 * is disposed before the host, so the server outlives its client.
 */
using Desktop;
using Launch.Tests.Support;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Launch.Tests;

/// <summary>
/// The built content-server folder carries the whole start-up from a web server that knows nothing of it:
/// ASP.NET Core's static files over the folder, none of our own handlers.
/// </summary>
public sealed class StaticHostTests
{
    [Fact]
    public async Task A_plain_static_file_server_over_the_built_folder_carries_the_road_to_the_modules_screen()
    {
        await using var host = await StartStaticHost(ContentConnection.SampleContentFolder);
        // With port 0 the real port is known only after the start, so the address is read from the
        // running server; it comes without the closing slash.
        var baseUrl = host.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/";

        using var rig = new LaunchRig(contentUrl: baseUrl).Start();
        rig.RunUntilHandOverOrDialog();

        Assert.True(rig.HandedOver, rig.Tail);
        // The picture's failure line ends the wait as well, so a failed load reaches the assertion
        // below instead of running into the time-out.
        rig.RunUntil(() => rig.Lines.Any(line => line.StartsWith("GameScreen shown:", StringComparison.Ordinal) || line.StartsWith("the title picture did not load", StringComparison.Ordinal)));
        Assert.Contains(rig.Lines, line => line.StartsWith("GameScreen shown:", StringComparison.Ordinal));
        rig.RunUntil(() => rig.Lines.Any(line => line.StartsWith("GameScreen server:", StringComparison.Ordinal)));
    }

    private static async Task<WebApplication> StartStaticHost(string folder)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        // Static files answer 404 for an extension without a known content type, such as the .9 of
        // ui_title.9, unless unknown types are allowed.
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(folder),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
        await app.StartAsync();
        return app;
    }
}
