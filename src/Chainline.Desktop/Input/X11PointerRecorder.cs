using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Chainline.Desktop.Input;

/// <summary>
/// Hears every pointer press, release and movement on an X display through the RECORD extension, on a
/// connection of its own, so a click whose press and release fall between two frames is still seen. The
/// window library polls button state once a frame and folds such a click into "nothing happened"; device
/// events recorded here keep their order and their place. Recording changes nothing for the window: the
/// server delivers every event as before and copies it to us.
/// </summary>
public sealed unsafe class X11PointerRecorder : IPointerEventSource
{
    private const int START_OF_DATA = 4;

    private readonly ConcurrentQueue<RawPointerEvent> events = new();
    private readonly AutoResetEvent pressed = new(false);
    // Two connections of our own: one sets the recording up and ends it, the other is blocked in it.
    private XDisplayHandle? control;
    private XDisplayHandle? data;
    private nuint context;
    private Thread? thread;
    private GCHandle self;
    private volatile bool started;
    private volatile bool ended;

    private X11PointerRecorder()
    {
    }

    /// <summary>Recording has begun and has not stopped: the events here are the whole story.</summary>
    public bool live => started && !ended;

    /// <summary>The server records places on the whole screen.</summary>
    public bool windowRelative => false;

    /// <summary>
    /// Starts recording on the display the window uses; none on a system without X11, without the RECORD
    /// extension or its library, with the reason in <paramref name="why"/>.
    /// </summary>
    public static X11PointerRecorder? TryStart(out string? why)
    {
        why = null;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            why = "no X display";
            return null;
        }
        var recorder = new X11PointerRecorder();
        try
        {
            why = recorder.Start();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            why = "the X11 record library is missing (" + ex.Message + ")";
        }
        if (why is not null)
        {
            recorder.Dispose();
            return null;
        }
        // Wait briefly for the first reply, so the first frames already use the recorded stream.
        var clock = Stopwatch.StartNew();
        while (!recorder.started && !recorder.ended && clock.ElapsedMilliseconds < 500)
        {
            // Once, at start-up and for at most half a second, before the first frame: not the frame loop.
#pragma warning disable RS0030
            Thread.Sleep(1);
#pragma warning restore RS0030
        }
        return recorder;
    }

    /// <summary>Takes the oldest event not yet taken.</summary>
    public WaitHandle? pressArrived => pressed;

    public bool TryTake(out RawPointerEvent e) => events.TryDequeue(out e);

    public void Dispose()
    {
        if (context != 0 && control is not null)
        {
            // The data connection's blocking call returns once the server ends the recording.
            _ = X11Native.XRecordDisableContext(control, context);
            _ = X11Native.XFlush(control);
            if (thread is not null && !thread.Join(2000))
            {
                // Should the server never answer, both connections stay as they are: the thread's call still
                // holds its own, and closing the other would wait on the same server.
                return;
            }
            _ = X11Native.XRecordFreeContext(control, context);
            context = 0;
        }
        data?.Dispose();
        data = null;
        control?.Dispose();
        control = null;
        if (self.IsAllocated)
        {
            self.Free();
        }
        pressed.Dispose();
    }

    private string? Start()
    {
        control = XDisplayHandle.Open();
        if (control.IsInvalid)
        {
            return "the display cannot be opened a second time";
        }
        if (X11Native.XQueryExtension(control, "RECORD", out _, out _, out _) == 0
            || X11Native.XRecordQueryVersion(control, out _, out _) == 0)
        {
            return "the display has no RECORD extension";
        }
        data = XDisplayHandle.Open();
        if (data.IsInvalid)
        {
            return "the display cannot be opened a third time";
        }
        IntPtr range = X11Native.XRecordAllocRange();
        if (range == IntPtr.Zero)
        {
            return "no memory for a record range";
        }
        byte* r = (byte*)range;
        // Device events only, from ButtonPress to MotionNotify: no keys, no other client's traffic.
        r[X11Native.RECORD_RANGE_DEVICE_FIRST] = X11Native.BUTTON_PRESS;
        r[X11Native.RECORD_RANGE_DEVICE_LAST] = X11Native.MOTION_NOTIFY;
        nuint clients = X11Native.RECORD_ALL_CLIENTS;
        context = X11Native.XRecordCreateContext(control, 0, &clients, 1, &range, 1);
        _ = X11Native.XFree(range);
        if (context == 0)
        {
            return "the record context cannot be made";
        }
        // The context must exist on the server before the data connection asks for it.
        _ = X11Native.XSync(control, 0);
        self = GCHandle.Alloc(this);
        IntPtr closure = GCHandle.ToIntPtr(self);
        XDisplayHandle dataDisplay = data;
        nuint ctx = context;
        thread = new Thread(() => Listen(dataDisplay, ctx, closure))
        {
            IsBackground = true,
            Name = "X11 pointer recorder",
        };
        thread.Start();
        return null;
    }

    private void Listen(XDisplayHandle display, nuint ctx, IntPtr closure)
    {
        try
        {
            _ = X11Native.XRecordEnableContext(display, ctx, &OnData, closure);
        }
        finally
        {
            ended = true;
        }
    }

    [UnmanagedCallersOnly]
    private static void OnData(IntPtr closure, X11Native.InterceptData* d)
    {
        try
        {
            if (GCHandle.FromIntPtr(closure).Target is X11PointerRecorder recorder)
            {
                recorder.Take(d);
            }
        }
        catch (Exception)
        {
            // Nothing may cross back into native code; a lost event is better than a crashed process.
        }
        finally
        {
            X11Native.XRecordFreeData(d);
        }
    }

    private void Take(X11Native.InterceptData* d)
    {
        if (d->category == START_OF_DATA)
        {
            started = true;
            return;
        }
        if (d->category != X11Native.RECORD_FROM_SERVER || d->data is null)
        {
            return;
        }
        // The length is counted in 4-byte units; one event is all that is read.
        int length = (int)Math.Min((ulong)d->dataLength * 4, RecordedPointerEvent.WIRE_SIZE);
        if (RecordedPointerEvent.FromWire(new ReadOnlySpan<byte>(d->data, length), Stopwatch.GetTimestamp()) is not { } ev)
        {
            return;
        }
        events.Enqueue(ev);
        // Only presses wake a sleeping loop: moves over other windows must not keep it running.
        if (ev.kind == RawPointerKind.Press)
        {
            pressed.Set();
        }
    }
}
