/*
 * Answers by trying what a window needs, cheapest first: on Windows and macOS the answer is yes at
 * once, elsewhere DISPLAY is read and parsed, its X server is connected to, and an OpenGL library
 * is loaded. The first step that fails ends the check and supplies the reason. Nothing is
 * remembered between calls, so VirtualDisplay can poll the server test while its Xvfb starts.
 */
namespace CityBus.Engine.Raylib;

using System.Net.Sockets;
using System.Runtime.InteropServices;

/// <summary>
/// Whether a window can be opened here. Opening one without a reachable X server or without an OpenGL library
/// kills the process (it does not fail politely), so this must be asked first.
/// </summary>
public static class DisplayCheck
{
    /// <summary>The display named by DISPLAY, parsed: host ("" for the local socket) and display number.</summary>
    public static bool TryParseDisplay(string? display, out string host, out int number)
    {
        host = "";
        number = -1;
        if (string.IsNullOrWhiteSpace(display))
            return false;
        // The last colon, as the host may hold colons itself: "::1:0" gives host "::1" and number
        // 0.
        int colon = display.LastIndexOf(':');
        if (colon < 0)
            return false;
        host = display[..colon];
        // A screen number after the dot is dropped: "localhost:10.0" gives 10. NumberStyles.None
        // refuses signs and spaces, so ":-1" fails.
        var rest = display.AsSpan(colon + 1);
        int dot = rest.IndexOf('.');
        if (dot >= 0)
            rest = rest[..dot];
        return int.TryParse(rest, System.Globalization.NumberStyles.None, null, out number) && number >= 0;
    }

    public static bool CanOpenWindow(out string reason)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            reason = "";
            return true;
        }
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            reason = "DISPLAY is not set (no X server to open a window on; run under Xvfb or a desktop)";
            return false;
        }
        if (!TryParseDisplay(display, out string host, out int number))
        {
            reason = $"DISPLAY '{display}' is not a display name like ':0'";
            return false;
        }
        if (!IsServerReachable(host, number))
        {
            reason = $"the X server of DISPLAY '{display}' does not answer";
            return false;
        }
        if (!HasOpenGl())
        {
            reason = "no OpenGL library (libGL.so.1) is installed";
            return false;
        }
        reason = "";
        return true;
    }

    internal static bool IsServerReachable(string host, int number)
    {
        try
        {
            if (host is "" or "unix")
            {
                string path = $"/tmp/.X11-unix/X{number}";
                if (!File.Exists(path))
                    return false;
                using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                // Connecting proves more than the file does, since a killed server leaves its
                // socket behind.
                socket.Connect(new UnixDomainSocketEndPoint(path));
                return true;
            }
            using var tcp = new TcpClient();
            // Display 10 is port 6010. Wait gives up after two seconds and wraps a refused
            // connection in an AggregateException, caught below; a port above 65535 ends there
            // too, as an ArgumentException.
            return tcp.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromSeconds(2)) && tcp.Connected;
        }
        catch (Exception e) when (e is SocketException or IOException or AggregateException or ArgumentException)
        {
            return false;
        }
    }

    static bool HasOpenGl()
    {
        foreach (string name in new[] { "libGL.so.1", "libGL.so" })
        {
            if (NativeLibrary.TryLoad(name, out var handle))
            {
                NativeLibrary.Free(handle);
                return true;
            }
        }
        return false;
    }
}
