/*
 * Turns the command line into one settled set of start-up options. Parse walks the arguments once,
 * filling an instance whose setters are private, and the helpers report a bad value by throwing
 * FormatException, which Parse turns into a null result and a message. Rules that join several
 * options (device with orientation, device with size, screenshot with headless or frames) wait
 * until the loop is over, so the order in which options are typed doesn't matter to them.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using Ostrik;

namespace TownHost.App;

/// <summary>The command line of the app, parsed in one place.</summary>
public sealed class AppOptions
{
    /// <summary>
    /// Written by hand apart from the switch in Parse, so a new option has to be added in both. The
    /// indentation of the closing quotes is stripped from each line.
    /// </summary>
    public const string Usage = """
        Usage: TownHost.App [options]
          --headless            run without a window (no drawing, no input)
          --size WxH            window size in pixels, e.g. 540x960
          --device NAME         emulate a device profile (size and safe area): phone, phone-notch, tablet, desktop
          --orientation NAME    how the device is held: portrait, portrait-upside-down, landscape-left, landscape-right,
                                face-up, face-down; a landscape one turns the --device profile on its side
          --screenshot FILE     save a PNG of the window after --frames frames, then quit
          --frames N            frames to run before the screenshot (or before quitting when headless); default 1 with --screenshot
          --data-dir DIR        the persistent data folder
          --scene NAME          the first scene to load (default Boot, the game; Demo and Dialogs show the toolkit,
                                AnimDemo the residents' animations,
                                NavDemo residents walking on a baked navigation mesh,
                                Town the sample town)
          --nav-debug           draw the navigation meshes and each agent's path
          --sdk KEY=VALUE       a setting of the stand-in publisher SDK, repeatable (see src/Vek/README.md),
                                e.g. --sdk initDelay=never, --sdk anti=2:0
          --no-content-server   start without the loopback content network: every request fails and the game
                                runs on its packaged content
          --slow-downloads N    the content server sends bundles at N bytes a second, so the boot screen's
                                bar can be watched
          --msaa                4x multisampling even on a software renderer (where it is off by default:
                                it costs the CPU several times the frame)
          --help                show this text
        """;

    /// <summary>
    /// Cannot be combined with ScreenshotPath; Parse refuses the pair.
    /// </summary>
    public bool Headless { get; private set; }

    /// <summary>
    /// Width and Height keep these defaults unless --size or --device is given, and --size wins
    /// over the device.
    /// </summary>
    public int Width { get; private set; } = 540;

    public int Height { get; private set; } = 960;

    /// <summary>
    /// Null without --device. After Parse it is already turned to Orientation, so it must not be
    /// rotated again.
    /// </summary>
    public DeviceProfile? Device { get; private set; }

    /// <summary>The orientation asked for with --orientation; Unknown when the window's shape decides.</summary>
    public ScreenOrientation Orientation { get; private set; }

    /// <summary>
    /// Null when no screenshot is wanted; when set, Frames is at least 1.
    /// </summary>
    public string? ScreenshotPath { get; private set; }

    /// <summary>Frames to run; 0 means until quit.</summary>
    public int Frames { get; private set; }

    /// <summary>
    /// Taken as typed; Parse doesn't check that the folder exists.
    /// </summary>
    public string? DataDir { get; private set; }

    /// <summary>
    /// Null when not given, and the name is not checked here.
    /// </summary>
    public string? Scene { get; private set; }

    /// <summary>The stand-in SDK's settings as given, each as "--sdk" and its "key=value", for <c>VekSettings.FromArgs</c>.</summary>
    public List<string> SdkArgs { get; } = new();

    /// <summary>Start the embedded loopback content server (the default).</summary>
    public bool ContentServer { get; private set; } = true;

    /// <summary>Bytes a second the content server sends bundles at (0: full speed).</summary>
    public int SlowDownloads { get; private set; }

    /// <summary>Multisampling forced on; otherwise the window chooses it by the renderer.</summary>
    public bool Msaa { get; private set; }

    /// <summary>Draw the navigation meshes and the agents' paths.</summary>
    public bool NavDebug { get; private set; }

    /// <summary>
    /// Parsing goes on after --help, so a mistake later on the line still yields an error and no
    /// options.
    /// </summary>
    public bool Help { get; private set; }

    /// <summary>Parses the arguments; on a mistake returns null and the reason.</summary>
    public static AppOptions? Parse(string[] args, out string error)
    {
        // A null array is a caller's bug, so it throws and is not reported through error.
        ArgumentNullException.ThrowIfNull(args);
        var o = new AppOptions();
        error = string.Empty;
        // Remembers that --size was typed, which the numbers can't show: 540x960 may be the
        // default or a request.
        var sizeGiven = false;
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // Moves the loop's own index, so the value is not read again as an option: with
            // "--frames 5", i goes from 0 to 1 here and the loop continues at 2. Whatever follows
            // is taken, even text that begins with "--".
            string Next()
            {
                if (i + 1 >= args.Length)
                    throw new FormatException($"{a} needs a value.");
                return args[++i];
            }
            // Inside the loop, so the first mistake ends parsing and the half-filled options are
            // dropped. Only FormatException is caught; code called from here must use it for user
            // mistakes.
            try
            {
                // Names match exactly, case included. A repeated option overwrites its earlier
                // value, except --sdk, which adds up.
                switch (a)
                {
                    case "--headless":
                        o.Headless = true;
                        break;
                    case "--size":
                        (o.Width, o.Height) = ParseSize(Next());
                        sizeGiven = true;
                        break;
                    case "--device":
                        var name = Next();
                        if (!DeviceProfile.BuiltIn.TryGetValue(name, out var profile))
                            throw new FormatException($"Unknown device '{name}'; known: {string.Join(", ", DeviceProfile.BuiltIn.Keys)}.");
                        o.Device = profile;
                        break;
                    case "--orientation":
                        o.Orientation = ParseOrientation(Next());
                        break;
                    case "--screenshot":
                        o.ScreenshotPath = Next();
                        break;
                    case "--frames":
                        // NumberStyles.None allows digits only, so "+5", " 5" and "1,000" fail, as
                        // does a number too big for int. Zero is refused because 0 in Frames means
                        // the option was not given.
                        if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                            throw new FormatException("--frames needs a positive whole number.");
                        o.Frames = frames;
                        break;
                    case "--data-dir":
                        o.DataDir = Next();
                        break;
                    case "--scene":
                        o.Scene = Next();
                        break;
                    case "--sdk":
                        var setting = Next();
                        // Refuses both a missing '=' (-1) and an empty key (0, as in "=x"). An
                        // empty value such as "anti=" passes.
                        if (setting.IndexOf('=', StringComparison.Ordinal) <= 0)
                            throw new FormatException($"--sdk wants KEY=VALUE, not '{setting}'.");
                        o.SdkArgs.Add("--sdk");
                        o.SdkArgs.Add(setting);
                        break;
                    case "--nav-debug":
                        o.NavDebug = true;
                        break;
                    case "--no-content-server":
                        o.ContentServer = false;
                        break;
                    case "--slow-downloads":
                        // Zero is refused here as well: full speed is asked for by leaving the
                        // option out.
                        if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var slow) || slow < 1)
                            throw new FormatException("--slow-downloads needs a positive number of bytes a second.");
                        o.SlowDownloads = slow;
                        break;
                    case "--msaa":
                        o.Msaa = true;
                        break;
                    case "--help":
                    case "-h":
                        o.Help = true;
                        break;
                    default:
                        throw new FormatException($"Unknown option '{a}'.");
                }
            }
            catch (FormatException e)
            {
                error = e.Message;
                return null;
            }
        }
        // Done after the loop, when the orientation is known even if it was typed after the
        // device.
        if (o.Device is not null)
            o.Device = o.Device.Rotated(o.Orientation);
        // Must follow the rotation, so that the window takes the turned profile's size. With
        // --size the window keeps the typed size while Device stays set.
        if (o.Device is { } d && !sizeGiven)
        {
            o.Width = d.width;
            o.Height = d.height;
        }
        if (o.ScreenshotPath is not null && o.Headless)
        {
            error = "--screenshot needs a window; drop --headless.";
            return null;
        }
        // Without this a screenshot run would keep 0, which means run until quit. A headless run
        // with no --frames does keep 0.
        if (o.ScreenshotPath is not null && o.Frames == 0)
            o.Frames = 1;
        return o;
    }

    /// <summary>
    /// Accepts any letter case, lowered without regard to the system's culture. Unknown can't be
    /// asked for by name; it is what remains when the option is absent.
    /// </summary>
    private static ScreenOrientation ParseOrientation(string text) => text.ToLowerInvariant() switch
    {
        "portrait" => ScreenOrientation.Portrait,
        "portrait-upside-down" => ScreenOrientation.PortraitUpsideDown,
        "landscape-left" => ScreenOrientation.LandscapeLeft,
        "landscape-right" => ScreenOrientation.LandscapeRight,
        "face-up" => ScreenOrientation.FaceUp,
        "face-down" => ScreenOrientation.FaceDown,
        _ => throw new FormatException($"Unknown orientation '{text}'; known: portrait, portrait-upside-down, landscape-left, landscape-right, face-up, face-down."),
    };

    /// <summary>
    /// Reads text such as "540x960" into (540, 960); each side must be from 1 to 16384.
    /// </summary>
    private static (int, int) ParseSize(string text)
    {
        var x = text.IndexOf('x', StringComparison.OrdinalIgnoreCase);
        // The x test has to come first: with no 'x' the index is -1 and slicing would throw
        // something Parse doesn't catch. "540x" leaves an empty height and "540x960x2" leaves
        // "960x2", and neither parses.
        if (x <= 0
            || !int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            || w < 1 || h < 1 || w > 16384 || h > 16384)
            throw new FormatException($"--size wants WIDTHxHEIGHT in pixels (like 540x960), not '{text}'.");
        return (w, h);
    }
}
