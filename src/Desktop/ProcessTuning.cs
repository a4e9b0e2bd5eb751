using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Emberwake.Desktop;

/// <summary>
/// How the process asks the C library for memory on Linux (glibc). Two settings are read only
/// while a process starts: by default glibc gives every thread that ever allocated an arena of
/// its own (the runtime's and the driver's threads leave several megabytes in them), and the
/// runtime keeps the compiler's scratch memory for reuse. Those are given by starting the program
/// once more, in place and with the same process id, arguments and streams, with the settings in
/// its environment. A setting already in the environment is left as it is and nothing restarts;
/// <c>EMBERWAKE_PLAIN_START=1</c> turns all of it off. Frames of many quads keep the heap's free top
/// (see <see cref="FrameDrawn"/>), and what loading freed is handed back after each scene load.
/// Elsewhere than Linux with glibc this does nothing.
/// </summary>
internal static unsafe class ProcessTuning
{
    private const string PlainStart = "EMBERWAKE_PLAIN_START";

    private static readonly (string Name, string Value)[] startSettings =
    [
        ("MALLOC_ARENA_MAX", "1"),
        ("DOTNET_JitHostMaxSlabCache", "0"),
    ];

    // glibc's mallopt parameter for the size of free memory at the top of the heap it keeps.
    private const int TrimThreshold = -1;

    // A frame of many thousand quads makes the driver take and free tens of megabytes; handing
    // them back to the system each time costs a thousand page faults a frame or more. Such a
    // frame switches to keeping up to this much. Smaller frames keep glibc's own rule, which
    // gives memory back sooner.
    private const int KeptTop = 64 << 20;
    private const int ManyQuads = 4096;
    private static bool keepingTop;

    private static delegate* unmanaged<int, int, int> mallopt;
    private static delegate* unmanaged<nuint, int> mallocTrim;

    /// <summary>Call first thing in the program. Returns only when the process was not restarted.</summary>
    public static void Start()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(PlainStart) is { Length: > 0 }
            || !NativeLibrary.TryLoad("libc.so.6", out var libc))
        {
            return;
        }
        if (NativeLibrary.TryGetExport(libc, "mallopt", out var m))
        {
            mallopt = (delegate* unmanaged<int, int, int>)m;
        }
        if (NativeLibrary.TryGetExport(libc, "malloc_trim", out var t))
        {
            mallocTrim = (delegate* unmanaged<nuint, int>)t;
        }
        bool anySet = false;
        foreach (var (name, _) in startSettings)
        {
            anySet |= Environment.GetEnvironmentVariable(name) != null;
        }
        if (!anySet && !Debugger.IsAttached && NativeLibrary.TryGetExport(libc, "execve", out var e))
        {
            Restart((delegate* unmanaged<byte*, byte**, byte**, int>)e);
        }
    }

    /// <summary>Told how many quads each frame drew.</summary>
    public static void FrameDrawn(int quads)
    {
        if (quads >= ManyQuads && !keepingTop && mallopt != null)
        {
            keepingTop = true;
            mallopt(TrimThreshold, KeptTop);
        }
    }

    /// <summary>Hands memory freed by loading back to the system, since the heap's top is kept.</summary>
    public static void ReturnFreedMemory()
    {
        if (mallocTrim != null)
        {
            mallocTrim(0);
        }
    }

    private static void Restart(delegate* unmanaged<byte*, byte**, byte**, int> execve)
    {
        byte[] arguments, environment;
        try
        {
            arguments = File.ReadAllBytes("/proc/self/cmdline");
            environment = File.ReadAllBytes("/proc/self/environ");
        }
        catch (IOException)
        {
            return;
        }
        catch (UnauthorizedAccessException)
        {
            return;
        }
        var extra = new StringBuilder();
        foreach (var (name, value) in startSettings)
        {
            extra.Append(name).Append('=').Append(value).Append('\0');
        }
        var env = Concat(environment, Encoding.UTF8.GetBytes(extra.ToString()));
        fixed (byte* argBytes = arguments)
        fixed (byte* envBytes = env)
        {
            var argv = Pointers(argBytes, arguments.Length);
            var envp = Pointers(envBytes, env.Length);
            fixed (byte* path = "/proc/self/exe\0"u8)
            fixed (byte** a = argv)
            fixed (byte** p = envp)
            {
                // Only returns when it failed; then this process simply goes on as it is.
                execve(path, a, p);
            }
        }
    }

    // The file's strings each end in a zero byte; a pointer to each, then the closing null.
    private static byte*[] Pointers(byte* bytes, int length)
    {
        int count = 0;
        for (int i = 0; i < length; i++)
        {
            count += bytes[i] == 0 ? 1 : 0;
        }
        var result = new byte*[count + 1];
        int start = 0, n = 0;
        for (int i = 0; i < length; i++)
        {
            if (bytes[i] == 0)
            {
                result[n++] = bytes + start;
                start = i + 1;
            }
        }
        return result;
    }

    private static byte[] Concat(byte[] first, byte[] second)
    {
        // A last string without its zero byte would run into the next one.
        bool closed = first.Length == 0 || first[^1] == 0;
        var result = new byte[first.Length + (closed ? 0 : 1) + second.Length];
        first.CopyTo(result, 0);
        second.CopyTo(result, result.Length - second.Length);
        return result;
    }
}
