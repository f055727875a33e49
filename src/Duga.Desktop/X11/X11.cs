using System.Runtime.InteropServices;

namespace Duga.Desktop;

/// <summary>
/// The few Xlib and XInput2 calls the host makes itself (Debian libx11-6, libxi6). The window library loads the same
/// libX11, so an error handler set here is the one its connection uses too.
/// </summary>
internal static unsafe partial class X11
{
    private const string Lib = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    public const int ClientMessage = 33;
    public const int GenericEvent = 35;
    public const int XiRawButtonPress = 15;
    public const int XiRawButtonRelease = 16;
    public const int XiAllMasterDevices = 1;
    public const nint XaCardinal = 6;
    public const nint XaAtom = 4;
    public const nint XaWindow = 33;

    // Core event types and the masks that select them.
    public const int KeyPress = 2;
    public const int KeyRelease = 3;
    public const int FocusIn = 9;
    public const int FocusOut = 10;
    public const int VisibilityNotify = 15;
    public const int UnmapNotify = 18;
    public const int MapNotify = 19;
    public const int PropertyNotify = 28;
    public const nint KeyPressMask = 1 << 0;
    public const nint KeyReleaseMask = 1 << 1;
    public const nint VisibilityChangeMask = 1 << 16;
    public const nint StructureNotifyMask = 1 << 17;
    public const nint FocusChangeMask = 1 << 21;
    public const nint PropertyChangeMask = 1 << 22;

    public const int VisibilityUnobscured = 0;
    public const int IsViewable = 2;
    public const int GrabModeAsync = 1;
    public const int GrabSuccess = 0;
    public const int AlreadyGrabbed = 1;
    public const int GrabFrozen = 4;
    public const int RevertToParent = 2;

    /// <summary>An XEvent: a union of 24 longs, read as one of the event structs below by its type.</summary>
    [StructLayout(LayoutKind.Sequential, Size = 192)]
    public struct XEvent
    {
        public int Type;
    }

    // The event structs as Xlib's headers declare them; C's long and pointers are nint (64-bit Linux, like the
    // native libraries the app ships). X11LayoutTests holds each field the app reads to its place in the header.

    /// <summary>XGenericEventCookie: an extension's event, its data fetched with XGetEventData.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XGenericEventCookie
    {
        public int Type;
        public nint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    /// <summary>The opening of XIRawEvent, up to the button (the valuators after it are not read).</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XIRawEvent
    {
        public int Type;
        public nint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public nint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    /// <summary>XClientMessageEvent with its data as five longs.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XClientMessageEvent
    {
        public int Type;
        public nint Serial;
        public int SendEvent;
        public nint Display;
        public nint Window;
        public nint MessageType;
        public int Format;
        public nint Data0;
        public nint Data1;
        public nint Data2;
        public nint Data3;
        public nint Data4;
    }

    /// <summary>XAnyEvent: what every event starts with.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XAnyEvent
    {
        public int Type;
        public nint Serial;
        public int SendEvent;
        public nint Display;
        public nint Window;
    }

    /// <summary>XVisibilityEvent: how much of the window others cover.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XVisibilityEvent
    {
        public int Type;
        public nint Serial;
        public int SendEvent;
        public nint Display;
        public nint Window;
        public int State;
    }

    /// <summary>XPropertyEvent: a property of the window changed.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XPropertyEvent
    {
        public int Type;
        public nint Serial;
        public int SendEvent;
        public nint Display;
        public nint Window;
        public nint Atom;
        public nint Time;
        public int State;
    }

    /// <summary>XWindowAttributes, filled by XGetWindowAttributes; the app reads the map state.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XWindowAttributes
    {
        public int X;
        public int Y;
        public int Width;
        public int Height;
        public int BorderWidth;
        public int Depth;
        public nint Visual;
        public nint Root;
        public int Class;
        public int BitGravity;
        public int WinGravity;
        public int BackingStore;
        public nint BackingPlanes;
        public nint BackingPixel;
        public int SaveUnder;
        public nint Colormap;
        public int MapInstalled;
        public int MapState;
        public nint AllEventMasks;
        public nint YourEventMask;
        public nint DoNotPropagateMask;
        public int OverrideRedirect;
        public nint Screen;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    /// <summary>Whether libX11 can be loaded at all (not on a machine without X libraries).</summary>
    public static bool Available => available.Value;

    private static readonly Lazy<bool> available = new(() => NativeLibrary.TryLoad(Lib, out _));

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint XOpenDisplay(string? name);

    [LibraryImport(Lib)]
    public static partial int XCloseDisplay(nint display);

    [LibraryImport(Lib)]
    public static partial int XDefaultScreen(nint display);

    [LibraryImport(Lib)]
    public static partial int XDisplayWidth(nint display, int screen);

    [LibraryImport(Lib)]
    public static partial int XDisplayHeight(nint display, int screen);

    [LibraryImport(Lib)]
    public static partial nint XSetIOErrorHandler(delegate* unmanaged<nint, int> handler);

    [LibraryImport(Lib)]
    public static partial delegate* unmanaged<nint, nint, int> XSetErrorHandler(delegate* unmanaged<nint, nint, int> handler);

    [LibraryImport(Lib)]
    public static partial int XConnectionNumber(nint display);

    [LibraryImport(Lib)]
    public static partial int XSync(nint display, int discard);

    /// <summary>Whether the screen has a visual of that depth and class (4: TrueColor); info is 64 bytes to fill.</summary>
    [LibraryImport(Lib)]
    public static partial int XMatchVisualInfo(nint display, int screen, int depth, int visualClass, byte* info);

    public const int TrueColor = 4;

    [StructLayout(LayoutKind.Sequential)]
    public struct XClassHint
    {
        public byte* ResName;
        public byte* ResClass;
    }

    [LibraryImport(Lib)]
    public static partial int XSetClassHint(nint display, nint window, XClassHint* hint);

    [LibraryImport(Lib)]
    public static partial nint XDefaultRootWindow(nint display);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(Lib)]
    public static partial int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint* children, out uint count);

    [LibraryImport(Lib)]
    public static partial int XGetWindowProperty(nint display, nint window, nint property, nint offset, nint length, int delete,
        nint type, out nint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint* data);

    [LibraryImport(Lib)]
    public static partial int XFree(void* data);

    [LibraryImport(Lib)]
    public static partial int XQueryPointer(nint display, nint window, out nint root, out nint child, out int rootX, out int rootY,
        out int windowX, out int windowY, out uint mask);

    [LibraryImport(Lib)]
    public static partial int XSendEvent(nint display, nint window, int propagate, nint mask, ref XEvent e);

    [LibraryImport(Lib)]
    public static partial int XFlush(nint display);

    [LibraryImport(Lib)]
    public static partial int XSelectInput(nint display, nint window, nint mask);

    [LibraryImport(Lib)]
    public static partial int XPending(nint display);

    [LibraryImport(Lib)]
    public static partial int XNextEvent(nint display, out XEvent e);

    [LibraryImport(Lib)]
    public static partial int XGetEventData(nint display, XEvent* cookie);

    [LibraryImport(Lib)]
    public static partial void XFreeEventData(nint display, XEvent* cookie);

    [LibraryImport(Lib)]
    public static partial int XGetWindowAttributes(nint display, nint window, out XWindowAttributes attributes);

    [LibraryImport(Lib)]
    public static partial int XGrabKeyboard(nint display, nint window, int ownerEvents, int pointerMode, int keyboardMode, nint time);

    [LibraryImport(Lib)]
    public static partial int XUngrabKeyboard(nint display, nint time);

    [LibraryImport(Lib)]
    public static partial int XSetInputFocus(nint display, nint window, int revertTo, nint time);

    [LibraryImport(Lib)]
    public static partial int XGetInputFocus(nint display, out nint window, out int revertTo);

    [LibraryImport(Lib)]
    public static partial int XRaiseWindow(nint display, nint window);

    [LibraryImport(Lib)]
    public static partial int XMapRaised(nint display, nint window);

    /// <summary>A held key repeats as presses only, without a release between them.</summary>
    [LibraryImport(Lib)]
    public static partial int XkbSetDetectableAutoRepeat(nint display, int detectable, out int supported);

    [LibraryImport(Xi)]
    public static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport(Xi)]
    public static partial int XISelectEvents(nint display, nint window, XIEventMask* masks, int count);
}
