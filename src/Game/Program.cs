/*
 * Turns the command line into options, picks a platform backend and gives both to the engine host,
 * whose result becomes the exit code. Options, data directory and display are checked in that
 * order, and a failure returns before any host is made. Code 2 means bad arguments or data
 * directory, 1 no display or window backend.
 */
using Engine.Hosting;
using Kavari.Scenes;

namespace Kavari;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = HostOptions.Parse(args, out var error);
        // Null options with no error text still print the usage but exit with 0; with an error
        // text the code is 2.
        if (options is null)
        {
            if (!string.IsNullOrEmpty(error)) Console.Error.WriteLine($"kavari: {error}");
            Console.Error.WriteLine(HostOptions.Usage);
            return string.IsNullOrEmpty(error) ? 0 : 2;
        }

        if (options.CheckDataDir() is { } dataDirError)
        {
            Console.Error.WriteLine($"kavari: {dataDirError}");
            return 2;
        }

        IPlatformBackend backend;
        if (options.Headless) backend = new NullBackend();
        else
        {
            // One non-empty variable is enough to go on, and headless runs skip this test.
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
                string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            {
                Console.Error.WriteLine("kavari: no display found (DISPLAY and WAYLAND_DISPLAY are unset). " +
                                        "Run it on a desktop, under xvfb-run, or with --headless.");
                return 1;
            }
            var window = Backends.CreateWindow();
            if (window is null)
            {
                Console.Error.WriteLine("kavari: the window backend is not available in this build; use --headless.");
                return 1;
            }
            backend = window;
        }

        var host = new EngineHost(options, backend);
        return host.Run(runtime => GameBootstrap.Configure(runtime, options));
    }
}

/// <summary>Makes the platform backends.</summary>
public static partial class Backends
{
    public static IPlatformBackend? CreateWindow() => new Engine.RaylibBackend.RaylibBackend();
}
