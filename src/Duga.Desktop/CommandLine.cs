using System.Globalization;

namespace Duga.Desktop;

/// <summary>The options the app understands.</summary>
public sealed class CommandLine
{
    public bool Automation { get; private set; }
    public bool Fullscreen { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public int? Seed { get; private set; }
    public string? ConfigDir { get; private set; }
    public string? DataDir { get; private set; }
    public string? CacheDir { get; private set; }
    public string? PrivacyPolicyBaseUrl { get; private set; }
    public bool Help { get; private set; }
    public bool Version { get; private set; }
    public bool Kiosk { get; private set; }
    public bool Scan { get; private set; }
    /// <summary>The scanning step asked for this run; none keeps the stored one.</summary>
    public int? ScanMs { get; private set; }

    public int? ScanPauseMs { get; private set; }
    public bool ScanAdultControls { get; private set; }
    public bool ColourCues { get; private set; }

    /// <summary>Milliseconds of rest that press a control, for this run (0 off); none leaves the stored setting.</summary>
    public int? DwellMs { get; private set; }
    public PointerLook Pointer { get; private set; } = PointerLook.Normal;

    public const string Usage = """
        Usage: duga [options]
          --windowed WxH      open a window of W x H pixels (default 1280x720)
          --fullscreen        fill the screen
          --config-dir DIR    keep the settings in DIR (default: the user's config folder, duga/)
          --data-dir DIR      keep what the family records in DIR (default: the user's local data folder, duga/)
          --cache-dir DIR     keep drawn pictures for the next start in DIR (default: the user's cache
                              folder, duga/); "" keeps none
          --seed N            make every random draw repeatable
          --privacy-policy-base-url URL
                              open the privacy policy at URL in the browser (https, ending with "/")
                              instead of showing the policy shipped with the app; never in kiosk mode;
                              "" means the shipped policy
          --kiosk             fullscreen, no exit button; Escape and the window's close button do nothing.
                              Adults leave by holding Ctrl+Shift+Q for three seconds. "kiosk": 1 in the
                              settings (also the administrator's) does the same.
          --scan              single-switch scanning: the focus steps by itself, Space selects
          --scan-ms N         the scanning step in milliseconds (default: the settings', at first 1000)
          --scan-pause-ms N   how much longer scanning rests after a selection, in milliseconds
          --scan-adult-controls
                              scanning also stops on the exit, the guide and the settings
          --colour-cues       mark every colour with its own shape as well
          --dwell MS          resting the pointer on a control for MS milliseconds presses it (0: off);
                              for this run, in place of the setting
          --pointer KIND      normal, large (a big ring easy to follow) or hidden (touch screens)
          --automation        take JSON commands on standard input, answer on standard output
          --help              show this text
          --version           print the version
        """;

    /// <summary>Parses the arguments; throws FormatException with a message for the user on a bad one.</summary>
    public static CommandLine Parse(string[] args)
    {
        var c = new CommandLine();
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--automation":
                    c.Automation = true;
                    break;
                case "--fullscreen":
                    c.Fullscreen = true;
                    break;
                case "--windowed":
                    var size = Next().Split('x', 'X');
                    if (size.Length != 2 || !int.TryParse(size[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(size[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w < 160 || h < 90 || w > 16384 || h > 16384)
                    {
                        throw new FormatException("--windowed wants WxH, for example 1280x720");
                    }
                    (c.Width, c.Height) = (w, h);
                    break;
                case "--seed":
                    c.Seed = int.TryParse(Next(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s)
                        ? s
                        : throw new FormatException("--seed wants a whole number");
                    break;
                case "--config-dir":
                    c.ConfigDir = Next();
                    break;
                case "--data-dir":
                    c.DataDir = Next();
                    break;
                case "--cache-dir":
                    c.CacheDir = Next();
                    break;
                case "--privacy-policy-base-url":
                    c.PrivacyPolicyBaseUrl = Next();
                    break;
                case "--kiosk":
                    c.TurnKioskOn();
                    break;
                case "--scan":
                    c.Scan = true;
                    break;
                case "--scan-ms":
                    c.ScanMs = int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var ms) && ms >= 200 && ms <= 60000
                        ? ms
                        : throw new FormatException("--scan-ms wants milliseconds between 200 and 60000");
                    break;
                case "--dwell":
                    c.DwellMs = int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var dwell) && (dwell == 0 || (dwell >= 200 && dwell <= 60000))
                        ? dwell
                        : throw new FormatException("--dwell wants 0 (off) or milliseconds between 200 and 60000");
                    break;
                case "--scan-pause-ms":
                    c.ScanPauseMs = int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var pause) && pause <= 10000
                        ? pause
                        : throw new FormatException("--scan-pause-ms wants milliseconds between 0 and 10000");
                    break;
                case "--scan-adult-controls":
                    c.ScanAdultControls = true;
                    break;
                case "--colour-cues":
                    c.ColourCues = true;
                    break;
                case "--pointer":
                    c.Pointer = Next() switch
                    {
                        "normal" => PointerLook.Normal,
                        "large" => PointerLook.Large,
                        "hidden" => PointerLook.Hidden,
                        _ => throw new FormatException("--pointer wants normal, large or hidden"),
                    };
                    break;
                case "--help" or "-h":
                    c.Help = true;
                    break;
                case "--version":
                    c.Version = true;
                    break;
                default:
                    throw new FormatException($"unknown option {args[i]}");
            }
        }
        return c;
    }

    /// <summary>The settings key that starts the app in kiosk mode (1), as the option does; the option wins over it.</summary>
    public const string KioskKey = "kiosk";

    /// <summary>Kiosk mode asked for by the settings rather than the command line: the same as <c>--kiosk</c>.</summary>
    public void TurnKioskOn()
    {
        Kiosk = true;
        Fullscreen = true;
    }

    /// <summary>The screen the window opens on, once known.</summary>
    public (int Width, int Height)? Screen { get; private set; }

    /// <summary>The size the window will have once open: the screen's in fullscreen, else the size asked.</summary>
    public (int Width, int Height) OpenedSize => Fullscreen && Screen is { } s ? s : (Width, Height);

    /// <summary>Shrinks the window to the screen when it was asked larger; the warning to show then.</summary>
    public string? FitWindowTo(int screenWidth, int screenHeight)
    {
        Screen = (screenWidth, screenHeight);
        (Width, Height) = WindowFit.Fit(Width, Height, screenWidth, screenHeight, out var warning);
        return warning;
    }

    /// <summary>The settings folder: the option, else the user's config folder; null when none is usable.</summary>
    public string? SettingsFolder() => Duga.Platform.ConfigFolder.Resolve(ConfigDir, Environment.GetEnvironmentVariable);

    /// <summary>The folder of drawn pictures kept between runs: the option, else the user's cache folder; null for none.</summary>
    public string? CacheFolder() => Duga.Platform.ConfigFolder.ResolveCache(CacheDir, Environment.GetEnvironmentVariable);

    /// <summary>
    /// The folder of the family's recordings and record of play: the option, else duga/ in the user's data folder;
    /// null when none is usable. It is made when missing (the record of play is opened at every start), only the
    /// user's, as are the folders above it that a new account does not have yet.
    /// </summary>
    public string? DataFolder()
    {
        var folder = Duga.Platform.ConfigFolder.ResolveData(DataDir, Environment.GetEnvironmentVariable);
        if (folder is not null)
        {
            try
            {
                Duga.Platform.PrivateFiles.CreateFolder(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Said by the record of play and by the recordings when they cannot be kept there.
            }
        }
        return folder;
    }
}

public enum PointerLook
{
    Normal,
    Large,
    Hidden,
}
