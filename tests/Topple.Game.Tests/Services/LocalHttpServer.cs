/*
 * Serves canned HTTP answers on the loopback address, so that tests can exercise real network code
 * without leaving the machine. The constructor starts listening and launches AcceptLoop, which
 * hands each connection to its own Serve task. Serve reads the request header, counts it, then
 * either answers from the current status and body or waits until the server is disposed. The stop
 * token links all of this, and Dispose cancels it to end the loop and open connections.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Topple.Game.Tests.Services;

/// <summary>What the test server does with a request.</summary>
public enum ServerMode
{
    /// <summary>Answers with <see cref="LocalHttpServer.Status"/> and <see cref="LocalHttpServer.Body"/>.</summary>
    Answer,

    /// <summary>Reads the request and never answers (until disposed).</summary>
    Hang,
}

/// <summary>A tiny HTTP/1.1 server on 127.0.0.1 with a free port, for probes and configuration fetches.</summary>
public sealed class LocalHttpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Raised by Serve tasks that may run at the same time, hence the interlocked increment and the
    /// volatile read.
    /// </summary>
    private int requests;

    public LocalHttpServer(ServerMode mode = ServerMode.Answer, int status = 200, string body = "ok")
    {
        Mode = mode;
        Status = status;
        Body = body;
        // The listener asked for port 0, so the system's choice can be read only after it has
        // started.
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string Url => $"http://127.0.0.1:{Port}/";

    // The accept loop reads these on its own thread while a test changes them.
    private volatile ServerMode mode;
    private volatile int status;
    private volatile string body = "";

    public ServerMode Mode
    {
        get => mode;
        set => mode = value;
    }

    public int Status
    {
        get => status;
        set => status = value;
    }

    public string Body
    {
        get => body;
        set => body = value;
    }

    public int Requests => Volatile.Read(ref requests);

    /// <summary>An address where nothing listens: a port taken and released again.</summary>
    public static string ClosedUrl()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}/";
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // Cancellation or a closed listener is the normal end of the loop, so it leaves
                // quietly.
                return;
            }

            // Not awaited, so a connection left hanging does not keep the next one from being
            // accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                var reader = new StreamReader(stream, Encoding.ASCII);
                // An empty line ends the request header, and null means the client closed early. A
                // request body is not read.
                while (!string.IsNullOrEmpty(await reader.ReadLineAsync(stop.Token)))
                {
                }

                // Counted before the mode is looked at, so a request that never gets an answer
                // still shows up in Requests.
                Interlocked.Increment(ref requests);
                if (Mode == ServerMode.Hang)
                {
                    // Ends through cancellation, whose exception is swallowed below, and the using
                    // block then closes the connection.
                    await Task.Delay(Timeout.Infinite, stop.Token);
                    return;
                }

                // Encoded once before the header is built, because Content-Length counts bytes,
                // not characters, and Body may change meanwhile.
                byte[] content = Encoding.UTF8.GetBytes(Body);
                string head = $"HTTP/1.1 {Status} {(Status == 200 ? "OK" : "Status")}\r\nContent-Type: application/json\r\n"
                              + $"Content-Length: {content.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
                await stream.WriteAsync(content, stop.Token);
                await stream.FlushAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
            {
            }
        }
    }

    public void Dispose()
    {
        // Cancelling comes first, to wake the accept and any hanging requests. A task that asks
        // for the token after its disposal gets an ObjectDisposedException, which both handlers
        // accept.
        stop.Cancel();
        listener.Stop();
        stop.Dispose();
    }
}
