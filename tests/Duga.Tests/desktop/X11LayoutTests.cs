using System.Runtime.InteropServices;
using Duga.Desktop;

namespace Duga.Tests.Desktop;

/// <summary>
/// The X event structs the app reads and writes are declared, not read by offset: each field the app uses must sit
/// where Xlib's headers put it on 64-bit Linux, or the raw clicks and the window manager messages read garbage.
/// </summary>
public class X11LayoutTests
{
    public static TheoryData<Type, string, int> Fields => new()
    {
        { typeof(X11.XGenericEventCookie), nameof(X11.XGenericEventCookie.Type), 0 },
        { typeof(X11.XGenericEventCookie), nameof(X11.XGenericEventCookie.Extension), 32 },
        { typeof(X11.XGenericEventCookie), nameof(X11.XGenericEventCookie.EvType), 36 },
        { typeof(X11.XGenericEventCookie), nameof(X11.XGenericEventCookie.Data), 48 },
        { typeof(X11.XIRawEvent), nameof(X11.XIRawEvent.Detail), 56 },
        { typeof(X11.XClientMessageEvent), nameof(X11.XClientMessageEvent.Window), 32 },
        { typeof(X11.XClientMessageEvent), nameof(X11.XClientMessageEvent.MessageType), 40 },
        { typeof(X11.XClientMessageEvent), nameof(X11.XClientMessageEvent.Format), 48 },
        { typeof(X11.XClientMessageEvent), nameof(X11.XClientMessageEvent.Data0), 56 },
        { typeof(X11.XClientMessageEvent), nameof(X11.XClientMessageEvent.Data1), 64 },
        { typeof(X11.XClientMessageEvent), nameof(X11.XClientMessageEvent.Data2), 72 },
        { typeof(X11.XClientMessageEvent), nameof(X11.XClientMessageEvent.Data3), 80 },
        { typeof(X11.XAnyEvent), nameof(X11.XAnyEvent.Window), 32 },
        { typeof(X11.XVisibilityEvent), nameof(X11.XVisibilityEvent.State), 40 },
        { typeof(X11.XPropertyEvent), nameof(X11.XPropertyEvent.Atom), 40 },
        { typeof(X11.XWindowAttributes), nameof(X11.XWindowAttributes.MapState), 92 },
    };

    [Theory]
    [MemberData(nameof(Fields))]
    public void EachFieldTheAppUsesSitsWhereXlibPutsIt(Type type, string field, int offset)
    {
        Assert.True(Environment.Is64BitProcess, "the declarations are those of 64-bit Linux");
        Assert.Equal(offset, (int)Marshal.OffsetOf(type, field));
    }

    [Fact]
    public void EveryEventFitsInTheEventUnion()
    {
        Assert.Equal(192, Marshal.SizeOf<X11.XEvent>());
        Assert.All(new[] { typeof(X11.XGenericEventCookie), typeof(X11.XIRawEvent), typeof(X11.XClientMessageEvent), typeof(X11.XAnyEvent),
            typeof(X11.XVisibilityEvent), typeof(X11.XPropertyEvent) }, t => Assert.InRange(Marshal.SizeOf(t), 1, 192));
    }

    /// <summary>XGetWindowAttributes fills the whole struct: a shorter declaration would be written past.</summary>
    [Fact]
    public void TheWindowAttributesAreAsLongAsXlibFillsThem() => Assert.Equal(136, Marshal.SizeOf<X11.XWindowAttributes>());
}
