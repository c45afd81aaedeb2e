/*
 * Provides X displays for tests over Unix sockets. VirtualDisplay starts an Xvfb process, and its
 * constructor returns once the server's socket exists. RefusingDisplay listens under another
 * number and relays connections to that server, closing those its callback selects. It keeps only
 * the target's socket path, so the VirtualDisplay must outlive it.
 */
using System.Diagnostics;
using System.Net.Sockets;

namespace QuarterTime.Desktop.Tests;

/// <summary>An X server of its own (Xvfb) on a free display number, stopped when disposed.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    readonly Process _server;
    public int number { get; }
    public string name => $":{number}";
    public string socketPath => SocketPath(number);

    public static bool CanStart => OperatingSystem.IsLinux() && ProgramRun.OnPath("Xvfb");

    /// <summary>
    /// X clients given the display name ":n" look for the server's socket at this path.
    /// </summary>
    public static string SocketPath(int n) => $"/tmp/.X11-unix/X{n}";

    /// <summary>A display number with neither a lock file nor a socket.</summary>
    public static int FreeNumber(int from)
    {
        // The result holds only for the moment of the check, as another process can still take the
        // number before it is used.
        for (int n = from; n < from + 400; n++)
            if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists(SocketPath(n))) return n;
        throw new InvalidOperationException("no free X display number");
    }

    public VirtualDisplay(string screen = "1280x1024x24")
    {
        for (int tries = 0; ; tries++)
        {
            // A random start, from 400 to 2399, makes it unlikely that test runs side by side try
            // the same number.
            int n = FreeNumber(400 + Random.Shared.Next(2000));
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", screen, "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            // Both redirected pipes must be drained, or the server could block once one is full;
            // the text itself is dropped.
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            while (!p.HasExited && !File.Exists(SocketPath(n)) && sw.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(20);
            // The socket alone proves nothing, since it may belong to another server that won the
            // number while this process exited.
            if (!p.HasExited && File.Exists(SocketPath(n)))
            {
                _server = p;
                number = n;
                return;
            }
            // another server took the number first: pick another
            if (!p.HasExited) p.Kill();
            p.Dispose();
            // Tries count from 0, so the sixth failure throws.
            if (tries >= 5) throw new InvalidOperationException("Xvfb did not start");
        }
    }

    public void Dispose()
    {
        try { if (!_server.HasExited) { _server.Kill(); _server.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        _server.Dispose();
    }
}

/// <summary>
/// A display that passes X connections through to another one, except those it is told to refuse (by their
/// number, counting from 1): those it closes at once, as a server too busy to take a client would.
/// </summary>
internal sealed class RefusingDisplay : IDisposable
{
    readonly Socket _listener;
    readonly string _target;
    readonly Func<int, bool> _refuse;
    readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Holds both ends of each relayed connection, so that Dispose can close them and thereby end
    /// their pumps. The accept loop adds to it from another thread.
    /// </summary>
    readonly System.Collections.Concurrent.ConcurrentBag<Socket> _open = new();
    int _count;
    public int number { get; }
    public string name => $":{number}";
    public int connections => Volatile.Read(ref _count);

    public RefusingDisplay(VirtualDisplay target, Func<int, bool> refuse)
    {
        _target = target.socketPath;
        _refuse = refuse;
        number = VirtualDisplay.FreeNumber(target.number + 1);
        _listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        _listener.Bind(new UnixDomainSocketEndPoint(VirtualDisplay.SocketPath(number)));
        _listener.Listen(16);
        // Runs in the background until the token is cancelled or the listener fails.
        _ = Task.Run(AcceptLoop);
    }

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try { client = await _listener.AcceptAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            // Counted before the callback is asked, so connections includes refused ones. With n
            // => n == 1 only the first client is turned away.
            int n = Interlocked.Increment(ref _count);
            if (_refuse(n)) { client.Dispose(); continue; }
            var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            _open.Add(client); _open.Add(server);
            // When the target cannot be reached, this client is closed and the loop goes on to the
            // next.
            try { await server.ConnectAsync(new UnixDomainSocketEndPoint(_target)); }
            catch (SocketException) { client.Dispose(); server.Dispose(); continue; }
            // One pump for each direction, not awaited, so the loop can accept the next client at
            // once.
            _ = Pump(client, server);
            _ = Pump(server, client);
        }
    }

    static async Task Pump(Socket from, Socket to)
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (true)
            {
                int n = await from.ReceiveAsync(buffer, SocketFlags.None);
                // Zero bytes mean the sender has finished. Shutting down only the sending side of
                // the other socket passes that on while data may still flow the other way.
                if (n == 0) break;
                await to.SendAsync(buffer.AsMemory(0, n), SocketFlags.None);
            }
            to.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        // Accepting is stopped before the open sockets are closed.
        _stop.Cancel();
        _listener.Dispose();
        foreach (var s in _open) s.Dispose();
        try { File.Delete(VirtualDisplay.SocketPath(number)); } catch (IOException) { }
    }
}
