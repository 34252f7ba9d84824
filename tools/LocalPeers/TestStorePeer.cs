using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Login;
using LocalPeers.Store;

namespace LocalPeers;

/// <summary>
/// The local test store: a stand-in for the real-money store, with no payment at all. On loopback
/// HTTP it takes one JSON body per POST (<see cref="LocalStorePayRequest"/>): an order the game server
/// opened, named with its token, is marked paid and answered with a receipt signed with the servers'
/// store key (HMAC-SHA256 of the order id, its account and product). The game server grants only
/// orders so marked whose receipt holds that signature. The key never leaves the servers.
/// </summary>
public sealed class TestStorePeer : IDisposable
{
    private readonly ShopPeer shop;
    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();

    internal TestStorePeer(ShopPeer shop, int port)
    {
        this.shop = shop;
        listener = Listening.Start(port, "store");
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = AcceptLoop.Run(listener.AcceptTcpClientAsync, client => _ = Task.Run(() => Serve(client)), stop.Token);
    }

    public int Port { get; }

    /// <summary>The address the client's test-store bridge posts to.</summary>
    public string Url => "http://127.0.0.1:" + Port + "/store";

    /// <summary>When set, the store refuses every payment with this state (tests of a refused payment).</summary>
    public int RefuseWith;

    /// <summary>Payments asked, answered or not.</summary>
    public int Asked => asked;

    private int asked;

    public static string Receipt(byte[] key, StoreOrderRow order)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("orderId", order.OrderId);
            w.WriteString("iapid", order.Iapid);
            w.WriteString("signature", Sign(key, order));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    private static string Sign(byte[] key, StoreOrderRow order) =>
        Convert.ToHexString(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(order.OrderId + "\n" + order.UserId + "\n" + order.Iapid)));

    /// <summary>Whether a receipt names this order and product and carries the store's signature for it.</summary>
    public static bool ReceiptHolds(byte[] key, string receipt, StoreOrderRow order)
    {
        if (string.IsNullOrEmpty(receipt))
            return false;
        try
        {
            using var doc = JsonDocument.Parse(receipt);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("orderId", out var id) || id.ValueKind != JsonValueKind.String || id.GetString() != order.OrderId
                || !root.TryGetProperty("iapid", out var product) || product.ValueKind != JsonValueKind.String || product.GetString() != order.Iapid
                || !root.TryGetProperty("signature", out var signature) || signature.ValueKind != JsonValueKind.String)
                return false;
            return ShopPeer.FixedEquals(signature.GetString(), Sign(key, order));
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            try
            {
                while (true)
                {
                    var (ok, body) = await LoginPeer.ReadRequest(stream).ConfigureAwait(false);
                    if (!ok)
                        return;
                    byte[] reply = Array.Empty<byte>();
                    int status = 200;
                    var request = LocalStorePayRequest.Read(body);
                    if (request != null)
                    {
                        Interlocked.Increment(ref asked);
                        try
                        {
                            var answer = RefuseWith != 0 ? new LocalStorePayResponse { state = RefuseWith } : shop.Pay(request);
                            reply = answer.ToJson();
                        }
                        catch (Exception ex) when (ex is not OutOfMemoryException)
                        {
                            Console.Error.WriteLine("test store: a payment failed: " + ex.Message);
                            status = 500;
                        }
                    }
                    else
                    {
                        status = 400;
                    }
                    string head = "HTTP/1.1 " + status + (status == 200 ? " OK" : " Error") + "\r\nContent-Type: application/octet-stream\r\nContent-Length: " + reply.Length + "\r\n\r\n";
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(head)).ConfigureAwait(false);
                    await stream.WriteAsync(reply).ConfigureAwait(false);
                }
            }
            catch (Exception ex) when (ex is IOException || ex is SocketException || ex is ObjectDisposedException)
            {
            }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
