/*
 * Awaits one accept at a time and passes its connection to the callback before accepting the next.
 */
using System.Net.Sockets;

/// <summary>Accepts connections until the peer stops; a failed accept is passed over.</summary>
internal static class AcceptLoop
{
    public static async Task Run<T>(Func<CancellationToken, ValueTask<T>> accept, Action<T> onAccepted, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            T connection;
            try
            {
                connection = await accept(stop).ConfigureAwait(false);
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
                // Once stop is requested, even a SocketException lands here, and the task
                // completes without a fault.
                return;
            }
            catch (SocketException)
            {
                continue;
            }
            // Outside the try, so an exception from the callback ends the loop.
            onAccepted(connection);
        }
    }
}
