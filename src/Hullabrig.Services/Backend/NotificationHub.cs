using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;

namespace Hullabrig.Services.Backend;

/// <summary>
/// The notification sockets open on this node, by player. A device searches through the node it holds its
/// socket with, so the outcome of a search is always sent from the node that knows the socket.
/// </summary>
public sealed class NotificationHub
{
    sealed class Connection
    {
        public required WebSocket socket;
        public readonly SemaphoreSlim sending = new(1, 1);
    }

    readonly ConcurrentDictionary<string, Connection> byPlayer = new();

    public bool IsConnected(string playerId) => byPlayer.TryGetValue(playerId, out var c) && c.socket.State == WebSocketState.Open;

    /// <summary>Keeps the socket until it closes; a newer socket of the same player replaces it.</summary>
    public async Task HoldAsync(string playerId, WebSocket socket, CancellationToken token)
    {
        var connection = new Connection { socket = socket };
        if (byPlayer.TryGetValue(playerId, out var old)) _ = CloseQuietly(old.socket);
        byPlayer[playerId] = connection;
        var buffer = new byte[256];
        try
        {
            // Devices send nothing on this socket; reading only notices that it closed.
            while (socket.State == WebSocketState.Open)
            {
                var r = await socket.ReceiveAsync(buffer, token);
                if (r.MessageType == WebSocketMessageType.Close) break;
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
        finally
        {
            byPlayer.TryRemove(new KeyValuePair<string, Connection>(playerId, connection));
            await CloseQuietly(socket);
        }
    }

    /// <summary>False when the player holds no open socket here.</summary>
    public async Task<bool> SendAsync(string playerId, string json)
    {
        if (!byPlayer.TryGetValue(playerId, out var c)) return false;
        await c.sending.WaitAsync();
        try
        {
            if (c.socket.State != WebSocketState.Open) return false;
            await c.socket.SendAsync(Encoding.UTF8.GetBytes(json), WebSocketMessageType.Text, true, CancellationToken.None);
            return true;
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException) { return false; }
        finally { c.sending.Release(); }
    }

    static async Task CloseQuietly(WebSocket socket)
    {
        try
        {
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or InvalidOperationException) { }
    }
}
