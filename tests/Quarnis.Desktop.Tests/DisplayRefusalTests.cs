using System.Net.Sockets;

namespace Quarnis.Desktop.Tests;

/// <summary>
/// A display that answers the game's own check and then refuses the window library's
/// connection, as a busy X server now and then does: the game must say so and exit 1, not
/// segfault inside raylib.
/// </summary>
public class DisplayRefusalTests
{
    [DisplayFact]
    public async Task A_display_that_refuses_the_window_after_the_check_gives_a_clear_message_and_exit_1()
    {
        using var display = Display.Open();
        string real = XSocket(display.Name);
        Assert.True(File.Exists(real), $"no X socket at {real}");

        // A stand-in display: its first client is passed through to the real one, every later
        // client is hung up on at once.
        int number = FreeDisplayNumber();
        string socketPath = $"/tmp/.X11-unix/X{number}";
        using var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        listener.Bind(new UnixDomainSocketEndPoint(socketPath));
        listener.Listen(16);
        using var stop = new CancellationTokenSource();
        var serve = Task.Run(async () =>
        {
            bool first = true;
            while (!stop.IsCancellationRequested)
            {
                Socket client;
                try { client = await listener.AcceptAsync(stop.Token); }
                catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
                if (!first)
                {
                    client.Dispose();
                    continue;
                }
                first = false;
                _ = Pipe(client, real, stop.Token);
            }
        });

        string folder = Path.Combine(Path.GetTempPath(), "quarnis-refusal-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var run = GameProcess.RunProgram(GameProcess.DotnetHost, [GameProcess.ExecutablePath, "--quit-after", "3", "--prefs", Path.Combine(folder, "prefs.db")],
                                             ":" + number, Path.Combine(folder, "data"), TimeSpan.FromMinutes(2), verbose: false);
            Assert.True(run.ExitCode == 1, $"exit code {run.ExitCode}: {run.Output}");
            // Our own check got through, so this is the window library failing after it.
            Assert.Contains("the window library failed to start", run.Output);
        }
        finally
        {
            stop.Cancel();
            listener.Dispose();
            await serve;
            File.Delete(socketPath);
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    static string XSocket(string display) => $"/tmp/.X11-unix/X{display.TrimStart(':').Split('.')[0]}";

    static int FreeDisplayNumber()
    {
        for (int n = 200; n < 400; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return n;
        throw new InvalidOperationException("no free display number between 200 and 400");
    }

    static async Task Pipe(Socket client, string realPath, CancellationToken stop)
    {
        using var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        using (client)
        {
            try
            {
                await server.ConnectAsync(new UnixDomainSocketEndPoint(realPath), stop);
                using var a = new NetworkStream(client);
                using var b = new NetworkStream(server);
                await Task.WhenAny(a.CopyToAsync(b, stop), b.CopyToAsync(a, stop));
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or SocketException) { }
        }
    }
}
