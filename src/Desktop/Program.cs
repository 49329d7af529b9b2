using Desktop;
using Engine.Audio;
using Engine.Core;
using Engine.Native;
using Engine.RaylibBackend;

StartupWarmUp.Begin();

HostOptions options;
try
{
    options = HostOptions.Parse(args);
}
catch (ArgumentException failure)
{
    Console.Error.WriteLine(failure.Message);
    Console.Error.WriteLine(HostOptions.Usage);
    return 2;
}

if (options.ShowHelp)
{
    Console.WriteLine(HostOptions.Help);
    return 0;
}

// The log file keeps every line; the console shows what went wrong unless asked for more.
Engine.Logging.EngineLog.EchoProblemsOnly = !options.Verbose;
var problem = (options.Headless ? null : StartChecks.DisplayProblem(Environment.GetEnvironmentVariable))
    ?? StartChecks.DataFolderProblem(options.DataFolder);
if (problem != null)
{
    Console.Error.WriteLine("Orvane cannot start: " + problem);
    return 1;
}

try
{
    return options.Headless ? RunHeadless(options) : RunWindowed(options);
}
catch (WindowUnavailableException failure)
{
    Console.Error.WriteLine("Orvane cannot start: " + failure.Message + "; " + StartChecks.NoDisplay);
    return 1;
}
catch (Exception failure) when (failure is DirectoryNotFoundException or IOException)
{
    // The sample content folder missing, or no free loopback port: say so rather than end in a stack trace.
    Console.Error.WriteLine("Orvane stopped: " + failure.Message);
    return 1;
}

static int RunWindowed(HostOptions options)
{
    using var window = new RaylibWindow(1280, 720, "Orvane");
    using var content = ContentConnection.Open(options.ContentUrl);
    using var world = ClientHost.CreateWorld(options);
    using var nativeSide = NativeSide.For(world);
    ConnectToMachine(world);
    using var audio = RaylibAudioOutput.TryOpen();
    if (audio != null)
    {
        SoundMixer.For(world).UseOutput(audio);
    }

    window.Attach(world);
    var quit = false;
    world.Environment.QuitRequested += () => quit = true;
    ClientHost.LoadFirstScene(world);

    var pacer = new FramePacer();
    for (var frame = 1; !quit && !window.CloseRequested; frame++)
    {
        if (options.ScriptedInput != null)
        {
            window.FeedScreenSize(world);
            options.ScriptedInput.Feed(world, frame);
        }
        else
        {
            window.FeedInput(world);
        }

        world.RunFrame();
        content.ThrowIfServerFailed();
        if (frame == options.Frames)
        {
            if (options.ScreenshotPath != null)
            {
                window.SaveScreenshot(options.ScreenshotPath);
            }

            break;
        }

        pacer.WaitForNextFrame(world);
    }

    return 0;
}

static int RunHeadless(HostOptions options)
{
    using var content = ContentConnection.Open(options.ContentUrl);
    using var world = ClientHost.CreateWorld(options);
    using var nativeSide = NativeSide.For(world);
    ConnectToMachine(world);
    var quit = false;
    world.Environment.QuitRequested += () => quit = true;
    ClientHost.LoadFirstScene(world);

    var pacer = new FramePacer();
    for (var frame = 1; !quit && frame <= options.Frames; frame++)
    {
        world.RunFrame();
        content.ThrowIfServerFailed();

        // After the last frame there is no next one to wait for.
        if (frame < options.Frames)
        {
            pacer.WaitForNextFrame(world);
        }
    }

    return 0;
}

// The program's own world meets the real machine: its browser and its network state (the tests' worlds keep
// the recorded stand-ins).
static void ConnectToMachine(World world)
{
    world.Environment.UrlOpenRequested += SystemBrowser.Open;
    MachineNetwork.Follow(world.Environment.Device);
}
