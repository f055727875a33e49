using Raylib_cs;

namespace Duga.Desktop;

/// <summary>
/// How the desktop recognises the window: its class "duga" (the name the desktop entry's StartupWMClass gives, so the
/// dock shows the app's own entry for it) and the app's icon at the sizes docks and title bars use. The window library
/// would name the class after the title and leave the icon empty.
/// </summary>
public static unsafe class WindowIdentity
{
    public const string ClassName = "duga";

    public static readonly int[] IconSizes = [16, 32, 48, 64, 128];

    /// <summary>The icon drawn at each size; none when the picture cannot be read (the window then has no icon).</summary>
    public static List<Pixels> DrawIcons(string svgPath)
    {
        try
        {
            var svg = File.ReadAllText(svgPath);
            return IconSizes.Select(size => Drawings.Svg(svg, size, size, false)).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return [];
        }
    }

    /// <summary>Gives the open window the icons; call on the window's thread.</summary>
    public static void SetIcons(List<Pixels> icons)
    {
        if (icons.Count == 0)
        {
            return;
        }
        var handles = icons.Select(p => System.Runtime.InteropServices.GCHandle.Alloc(p.Rgba, System.Runtime.InteropServices.GCHandleType.Pinned)).ToList();
        try
        {
            var images = stackalloc Image[icons.Count];
            for (var i = 0; i < icons.Count; i++)
            {
                images[i] = new Image
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(),
                    Width = icons[i].Width,
                    Height = icons[i].Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            // The window library copies the pixels into the window's property at once.
            Raylib.SetWindowIcons(images, icons.Count);
        }
        finally
        {
            foreach (var h in handles)
            {
                h.Free();
            }
        }
    }

    /// <summary>
    /// Sets WM_CLASS (instance and class name both "duga") over a connection of the app's own. Call while the window
    /// is still hidden: window managers and docks read the class once, as the window is shown.
    /// </summary>
    public static void SetClass()
    {
        var display = XConnections.Open();
        if (display == 0)
        {
            return;
        }
        try
        {
            var window = X11Window.Find(display);
            if (window == 0)
            {
                return;
            }
            var name = System.Text.Encoding.ASCII.GetBytes(ClassName + "\0");
            fixed (byte* n = name)
            {
                var hint = new X11.XClassHint { ResName = n, ResClass = n };
                X11.XSetClassHint(display, window, &hint);
            }
            X11.XSync(display, 0);
        }
        finally
        {
            XConnections.Close(display);
        }
    }
}
