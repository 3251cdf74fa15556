using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quellmoor.Integration.Tests;

/// <summary>
/// A TCP relay between the client and the server that can lose one answer: once armed, the first connection whose
/// request holds the given text has its answer dropped and the connection closed — after the server did its work.
/// </summary>
public sealed class CutProxy : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly int target;
    private readonly CancellationTokenSource stop = new();
    private volatile string? cutWhen;
    private int cuts;

    public CutProxy(int targetPort)
    {
        target = targetPort;
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";
    public int Cuts => cuts;

    /// <summary>Drops the answer to the next request that contains <paramref name="text"/>.</summary>
    public void CutNextAnswerTo(string text) => cutWhen = text;

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Relay(client));
        }
    }

    private async Task Relay(TcpClient client)
    {
        using (client)
        using (var server = new TcpClient())
        {
            try
            {
                await server.ConnectAsync(IPAddress.Loopback, target, stop.Token);
                var up = client.GetStream();
                var down = server.GetStream();
                var cutThis = false;
                var requestSeen = new StringBuilder();
                var toServer = Task.Run(async () =>
                {
                    var buffer = new byte[65536];
                    int n;
                    while ((n = await up.ReadAsync(buffer, stop.Token)) > 0)
                    {
                        if (cutWhen is { } when && !cutThis)
                        {
                            requestSeen.Append(Encoding.UTF8.GetString(buffer, 0, n));
                            if (requestSeen.ToString().Contains(when)) cutThis = true;
                        }
                        await down.WriteAsync(buffer.AsMemory(0, n), stop.Token);
                    }
                });
                var answer = new byte[65536];
                int m;
                while ((m = await down.ReadAsync(answer, stop.Token)) > 0)
                {
                    if (cutThis && cutWhen is not null)
                    {
                        cutWhen = null;
                        Interlocked.Increment(ref cuts);
                        client.Client.LingerState = new LingerOption(true, 0);
                        return; // the answer is lost; the server has already stored what it was sent
                    }
                    await up.WriteAsync(answer.AsMemory(0, m), stop.Token);
                }
                await toServer;
            }
            catch (Exception)
            {
                // a closed side ends the relay
            }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
