using Desktop;
using Engine.Audio;
using Engine.Core;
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
    return Run(options);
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

// One loop for both ways of running: with a window the world draws on the GPU, reads the mouse (or the script)
// and hears the sound device; without one it records and runs the frames asked for.
static int Run(HostOptions options)
{
    using var window = options.Headless ? null : new RaylibWindow(1280, 720, "Orvane");
    using var host = new DesktopHost(options);
    var world = host.World;
    ConnectToMachine(world);
    using var audio = window != null ? RaylibAudioOutput.TryOpen() : null;
    if (audio != null)
    {
        SoundMixer.For(world).UseOutput(audio);
    }

    // The window is the world's backend before the first frame, so every frame is drawn the same way.
    window?.Attach(world);
    host.Start();

    var pacer = new FramePacer();
    for (var frame = 1; !host.QuitRequested && window?.CloseRequested != true; frame++)
    {
        if (window != null)
        {
            FeedInput(window, options, world, frame);
        }

        host.RunFrame();
        if (frame == options.Frames)
        {
            if (options.ScreenshotPath != null)
            {
                window?.SaveScreenshot(options.ScreenshotPath);
            }

            // After the last frame there is no next one to wait for.
            break;
        }

        pacer.WaitForNextFrame(world);
    }

    return 0;
}

static void FeedInput(RaylibWindow window, HostOptions options, World world, int frame)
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
}

// The program's own world meets the real machine: its browser and its network state (the tests' worlds keep
// the recorded stand-ins).
static void ConnectToMachine(World world)
{
    world.Environment.UrlOpenRequested += SystemBrowser.Open;
    MachineNetwork.Follow(world.Environment.Device);
}
