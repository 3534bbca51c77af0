using System.Globalization;
using System.Runtime.InteropServices;
using MinaretRun.Engine.Platform;
using Raylib_cs;

namespace MinaretRun.Input;

/// <summary>
/// A gamepad's rumble on Linux, through the kernel's force-feedback interface of the pad's event device.
/// Raylib 5.5 on the desktop cannot do it (its <c>SetGamepadVibration</c> only logs "not available on
/// target platform"), and GLFW has no rumble at all.
/// </summary>
/// <remarks>
/// The pad is looked for again whenever Raylib's count of connected pads changes, so a pad plugged in
/// while the game runs starts to rumble and one pulled out stops being offered. A device that fails a
/// write is closed and counts as gone. Needs read-write access to the pad's <c>/dev/input/event*</c>,
/// which desktop systems give the logged-in user for game controllers.
/// </remarks>
internal sealed unsafe class EvdevRumble : IRumble, IDisposable
{
    // From linux/input.h and input-event-codes.h.
    private const ushort EventForceFeedback = 0x15;
    private const int ForceFeedbackRumble = 0x50;
    private const int ButtonJoystick = 0x120;
    private const int ButtonGamepad = 0x130;
    // _IOW('E', 0x80, struct ff_effect), the effect being 48 bytes on 64-bit Linux.
    private const nuint UploadEffect = 0x40304580;
    private const int ReadWrite = 2, NonBlocking = 0x800, CloseOnExec = 0x80000;
    private const int MaxPads = 4;

    private readonly string _classFolder;
    private readonly string _deviceFolder;
    private int _fd = -1;
    private short _effect = -1;
    private int _padsSeen = -1;

    public EvdevRumble(string classFolder = "/sys/class/input", string deviceFolder = "/dev/input")
    {
        _classFolder = classFolder;
        _deviceFolder = deviceFolder;
    }

    /// <summary>The kernel's <c>struct ff_effect</c> holding a rumble.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 48)]
    internal struct RumbleEffect
    {
        [FieldOffset(0)] public ushort Type;
        [FieldOffset(2)] public short Id;
        [FieldOffset(10)] public ushort LengthMs;
        [FieldOffset(12)] public ushort DelayMs;
        [FieldOffset(16)] public ushort Strong;
        [FieldOffset(18)] public ushort Weak;
    }

    /// <summary>The kernel's <c>struct input_event</c> on 64-bit Linux.</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct InputEvent
    {
        public long Seconds;
        public long Microseconds;
        public ushort Type;
        public ushort Code;
        public int Value;
    }

    public bool Ready
    {
        get
        {
            Refresh();
            return _fd >= 0;
        }
    }

    public void Rumble(float strong, float weak, float seconds)
    {
        if (_fd < 0) return;
        var effect = new RumbleEffect
        {
            Type = ForceFeedbackRumble,
            Id = _effect,
            LengthMs = (ushort)Math.Clamp((int)(seconds * 1000f), 1, 5000),
            Strong = Magnitude(strong),
            Weak = Magnitude(weak),
        };
        // Uploading under the same id replaces the effect, so one slot serves every impulse.
        if (ioctl(_fd, UploadEffect, &effect) < 0)
        {
            Close();
            return;
        }
        _effect = effect.Id;
        var play = new InputEvent { Type = EventForceFeedback, Code = (ushort)_effect, Value = 1 };
        if (write(_fd, &play, (nuint)sizeof(InputEvent)) != sizeof(InputEvent)) Close();
    }

    public void Dispose() => Close();

    /// <summary>
    /// The event device (such as "event5") of the first game controller under <paramref name="classFolder"/>
    /// whose capabilities list rumble, or null.
    /// </summary>
    internal static string? FindRumblePad(string classFolder)
    {
        if (!Directory.Exists(classFolder)) return null;
        string[] events = Directory.GetDirectories(classFolder, "event*");
        Array.Sort(events, StringComparer.Ordinal);
        foreach (string folder in events)
        {
            string capabilities = Path.Combine(folder, "device", "capabilities");
            string? ev = ReadLine(Path.Combine(capabilities, "ev"));
            string? ff = ReadLine(Path.Combine(capabilities, "ff"));
            string? key = ReadLine(Path.Combine(capabilities, "key"));
            if (ev is null || ff is null || key is null) continue;
            if (!HasBit(ev, EventForceFeedback) || !HasBit(ff, ForceFeedbackRumble)) continue;
            if (!HasBit(key, ButtonGamepad) && !HasBit(key, ButtonJoystick)) continue;
            return Path.GetFileName(folder);
        }
        return null;
    }

    /// <summary>Whether a sysfs capability mask (hex words, the most significant first, 64 bits each) has <paramref name="bit"/> set.</summary>
    internal static bool HasBit(string mask, int bit)
    {
        string[] words = mask.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        int index = words.Length - 1 - bit / 64;
        if (index < 0) return false;
        return ulong.TryParse(words[index], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong word) && (word & (1UL << (bit % 64))) != 0;
    }

    private void Refresh()
    {
        int pads = 0;
        for (int i = 0; i < MaxPads; i++)
            if (Raylib.IsGamepadAvailable(i)) pads++;
        if (pads == _padsSeen) return;
        _padsSeen = pads;
        Close();
        if (pads == 0) return;
        string? device = FindRumblePad(_classFolder);
        if (device is null) return;
        _fd = open(Path.Combine(_deviceFolder, device), ReadWrite | NonBlocking | CloseOnExec);
    }

    private void Close()
    {
        if (_fd >= 0) close(_fd);
        _fd = -1;
        _effect = -1;
    }

    private static ushort Magnitude(float amount) => (ushort)(Math.Clamp(amount, 0f, 1f) * ushort.MaxValue);

    private static string? ReadLine(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path).Trim() : null; }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int ioctl(int fd, nuint request, RumbleEffect* effect);

    [DllImport("libc", SetLastError = true)]
    private static extern nint write(int fd, InputEvent* data, nuint count);
}
