using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Shardfall.Engine.Window;

/// <summary>
/// Counts every mouse-button press and release the window library receives, so a click that starts and ends between
/// two frames is still seen. The window library keeps only the last state of each button per frame, which loses such
/// a click (a quick tap on a touchpad, a scripted click); its button callback is chained here, ahead of its own.
/// </summary>
/// <remarks>
/// The library does not export its window-toolkit functions, but its shipped build keeps a symbol table: the setter of
/// the button callback is found there, relative to an exported function. Where that fails (another platform, a
/// stripped build) <see cref="IsActive"/> stays false and the window reads button states as before.
/// </remarks>
internal static unsafe class ButtonEvents
{
    private const int Buttons = 8;
    private static readonly int[] _presses = new int[Buttons];
    private static readonly int[] _releases = new int[Buttons];
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _chained;

    /// <summary>Whether presses and releases are being counted.</summary>
    public static bool IsActive { get; private set; }

    /// <summary>Chains the counter into the open window's button callback; says why not when it cannot.</summary>
    public static bool TryInstall(out string? problem)
    {
        problem = null;
        if (IsActive)
        {
            return true;
        }
        try
        {
            if (!OperatingSystem.IsLinux())
            {
                problem = "only built for Linux";
                return false;
            }
            IntPtr library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            IntPtr anchor = NativeLibrary.GetExport(library, "InitWindow");
            string? path = MappedFile(anchor);
            if (path is null)
            {
                problem = "the window library's file was not found";
                return false;
            }
            Dictionary<string, ulong> symbols = LocalSymbols(File.ReadAllBytes(path),
                ["InitWindow", "glfwSetMouseButtonCallback", "glfwGetCurrentContext"]);
            if (symbols.Count < 3)
            {
                problem = "the window library has no symbol table";
                return false;
            }
            long bias = anchor - (long)symbols["InitWindow"];
            var getCurrent = (delegate* unmanaged[Cdecl]<IntPtr>)(bias + (long)symbols["glfwGetCurrentContext"]);
            var setCallback = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)
                (bias + (long)symbols["glfwSetMouseButtonCallback"]);
            IntPtr window = getCurrent();
            if (window == IntPtr.Zero)
            {
                problem = "no window is current";
                return false;
            }
            delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> ours = &OnButton;
            _chained = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)setCallback(window, (IntPtr)ours);
            IsActive = true;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException
                                      or UnauthorizedAccessException or ArgumentException or FormatException)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>Stops counting; the window is closing and its callbacks go with it.</summary>
    public static void Uninstall()
    {
        IsActive = false;
        _chained = null;
        Array.Clear(_presses);
        Array.Clear(_releases);
    }

    /// <summary>Copies the presses and releases since the last call into the frame's flags and starts counting anew.</summary>
    public static void Drain(bool[] pressed, bool[] released)
    {
        for (int b = 0; b < pressed.Length && b < Buttons; b++)
        {
            pressed[b] |= _presses[b] > 0;
            released[b] |= _releases[b] > 0;
            _presses[b] = 0;
            _releases[b] = 0;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        // 1 press, 0 release; the library raises them on the window's own thread while it polls events.
        if ((uint)button < Buttons)
        {
            if (action == 1)
            {
                _presses[button]++;
            }
            else if (action == 0)
            {
                _releases[button]++;
            }
        }
        if (_chained is not null)
        {
            _chained(window, button, action, mods);
        }
    }

    /// <summary>The file mapped at <paramref name="address"/> in this process.</summary>
    private static string? MappedFile(IntPtr address)
    {
        ulong at = (ulong)address;
        foreach (string line in File.ReadLines("/proc/self/maps"))
        {
            // "start-end perms offset dev inode path"
            string[] parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6)
            {
                continue;
            }
            string[] range = parts[0].Split('-');
            ulong start = ulong.Parse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            ulong end = ulong.Parse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            if (at >= start && at < end)
            {
                return parts[5].Trim();
            }
        }
        return null;
    }

    /// <summary>The values of the named symbols in an ELF64 file's symbol table (absent names are left out).</summary>
    private static Dictionary<string, ulong> LocalSymbols(byte[] elf, string[] names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        ReadOnlySpan<byte> file = elf;
        if (file.Length < 64 || !file[..4].SequenceEqual("\u007fELF"u8) || file[4] != 2 || file[5] != 1)
        {
            return found;
        }
        long sections = (long)BinaryPrimitives.ReadUInt64LittleEndian(file[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3A..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3C..]);
        for (int i = 0; i < count; i++)
        {
            ReadOnlySpan<byte> header = file.Slice(checked((int)(sections + (i * entrySize))), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != 2)
            {
                continue; // not the symbol table
            }
            int offset = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]));
            int size = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]));
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            ReadOnlySpan<byte> strings = file.Slice(checked((int)(sections + (link * entrySize))), 64);
            int stringsAt = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]));
            for (int s = offset; s + 24 <= offset + size; s += 24)
            {
                int nameAt = stringsAt + (int)BinaryPrimitives.ReadUInt32LittleEndian(file[s..]);
                int nameEnd = file[nameAt..].IndexOf((byte)0);
                string name = System.Text.Encoding.ASCII.GetString(file.Slice(nameAt, nameEnd));
                if (Array.IndexOf(names, name) >= 0)
                {
                    found[name] = BinaryPrimitives.ReadUInt64LittleEndian(file[(s + 8)..]);
                }
            }
        }
        return found;
    }
}
