using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Territory.Tests.Monetization;

/// <summary>
/// A tiny web server for one test, on 127.0.0.1 only and a port of the system's choosing. Every request gets
/// the same answer, or none at all (to test time-outs). It serves at most a few requests and stops by itself
/// after ten seconds at the latest, or when disposed.
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    private const int MAX_REQUESTS = 8;
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new(TimeSpan.FromSeconds(10));
    private readonly Task _loop;
    private int _requests;

    /// <param name="status">HTTP status of the answer; 0 never answers.</param>
    public LocalHttpServer(int status, string body)
    {
        _listener.Start();
        _loop = Task.Run(() => Serve(status, body));
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/remote_config.json";
    public int Requests => Volatile.Read(ref _requests);

    private async Task Serve(int status, string body)
    {
        var token = _stop.Token;
        var open = new List<TcpClient>();
        try
        {
            while (!token.IsCancellationRequested && _requests < MAX_REQUESTS)
            {
                var client = await _listener.AcceptTcpClientAsync(token).ConfigureAwait(false);
                open.Add(client);
                Interlocked.Increment(ref _requests);
                var stream = client.GetStream();
                var buffer = new byte[4096];
                // Read the request head (small requests: one read is enough for this client).
                await stream.ReadAsync(buffer, token).ConfigureAwait(false);
                if (status == 0) continue; // hold the connection without a word
                byte[] content = Encoding.UTF8.GetBytes(body);
                string head = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Error")}\r\nContent-Type: application/json\r\n" +
                              $"Content-Length: {content.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), token).ConfigureAwait(false);
                await stream.WriteAsync(content, token).ConfigureAwait(false);
                client.Close();
            }
        }
        catch (OperationCanceledException) { }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
        finally
        {
            foreach (var c in open) c.Dispose();
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        try { _loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        _stop.Dispose();
    }
}
