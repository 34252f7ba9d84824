using System.Net;
using System.Net.Sockets;
using Engine;

namespace Net
{
    /// <summary>The socket side of the game-server connection.</summary>
    public interface INetSocket
    {
        void Connect(INetSocketHandler netHandler, string ip, int port);

        bool IsConnected();

        void Send(byte[] msgBytes, int offset, int length);

        /// <summary>Ends the connection; once it returns, nothing the connection received reaches the handler.</summary>
        void Stop();
    }

    /// <summary>Receives the socket's completions; called on pool threads (or at once on the caller's thread).</summary>
    public interface INetSocketHandler
    {
        void OnDataReceived(byte[] bytes, int offset, int length, int socketError);

        void OnDataSend(int socketError);

        void OnConnect(int socketError);
    }

    /// <summary>The record of one asynchronous socket operation, with a completion callback of its own.</summary>
    public sealed class NetSocketArgument : SocketAsyncEventArgs
    {
        public Action<NetSocketArgument> complete_handler;

        /// <summary>The connection the operation was started on; completions of a stopped connection are dropped.</summary>
        internal AsyncSocket.Link link;

        protected override void OnCompleted(SocketAsyncEventArgs e)
        {
            base.OnCompleted(e);
            complete_handler?.Invoke(this);
        }
    }

    /// <summary>
    /// Recycles send records. Allocation happens on the main thread, release on pool threads; the
    /// queue's lock is held only around one queue operation.
    /// </summary>
    public sealed class ArgumentPool
    {
        private readonly int __sendMaxSize;
        private readonly Queue<NetSocketArgument> __argumentsPool = new Queue<NetSocketArgument>();

        public ArgumentPool(int sendMaxSize)
        {
            __sendMaxSize = sendMaxSize;
        }

        public NetSocketArgument AllocateArgument()
        {
            lock (__argumentsPool)
            {
                if (__argumentsPool.Count > 0)
                    return __argumentsPool.Dequeue();
            }
            var item = new NetSocketArgument();
            item.SetBuffer(new byte[__sendMaxSize], 0, __sendMaxSize);
            return item;
        }

        public void FreeArgument(NetSocketArgument item)
        {
            item.complete_handler = null;
            item.link = null;
            lock (__argumentsPool)
                __argumentsPool.Enqueue(item);
        }

        public int FreeCount
        {
            get
            {
                lock (__argumentsPool)
                    return __argumentsPool.Count;
            }
        }

        public void Clear()
        {
            lock (__argumentsPool)
                __argumentsPool.Clear();
        }

        public void Destroy() => Clear();
    }

    /// <summary>
    /// One TCP connection (IPv4 or IPv6, as the address is) with asynchronous operations completing on pool threads. Frames handed
    /// to <see cref="Send"/> while the connection is still being made are held and sent in order once
    /// it is made. Every completion of a connection that has been stopped (by <see cref="Stop"/>, a
    /// failed send or a new <see cref="Connect"/>) is dropped, so a stopped connection reports nothing
    /// further and a failed connection reports exactly one failure.
    /// Main thread: Connect, Send, Stop, IsConnected. Pool threads: completions (and Stop after a failed send).
    /// </summary>
    public sealed class AsyncSocket : INetSocket
    {
        /// <summary>One attempt's socket and what it holds; replaced whole by every Connect.</summary>
        internal sealed class Link
        {
            public Socket socket;
            public bool connected;
            public bool stopped;
            public bool failed;
            public NetSocketArgument receive;
            public readonly Queue<NetSocketArgument> held = new Queue<NetSocketArgument>();
        }

        private readonly object __lock = new object();

        // Held while received bytes are handed over, so Stop can wait for a hand-over in progress.
        private readonly object __receiveGate = new object();
        private Link __link;
        private INetSocketHandler __handler;
        private readonly ArgumentPool __sendPool;
        // Made once: a method group handed to each send would be a new delegate per frame sent.
        private readonly Action<NetSocketArgument> __onSendComplete;
        private readonly int __maxReceiveSize;
        private readonly int __maxSendSize;
        private long __rtt;

        /// <summary>Receives each measured round trip in milliseconds (the root's ping display).</summary>
        public Action<long> onRoundTrip;

        public AsyncSocket(int maxSendSize, int maxReceiveSize)
        {
            __maxSendSize = maxSendSize;
            __sendPool = new ArgumentPool(maxSendSize);
            __onSendComplete = OnSendComplete;
            __maxReceiveSize = maxReceiveSize;
        }

        /// <summary>UTC ticks at which the last send completed.</summary>
        public long rtt => Interlocked.Read(ref __rtt);

        public ArgumentPool sendPool => __sendPool;

        public void Connect(INetSocketHandler netHandler, string ip, int port)
        {
            __handler = netHandler;
            Stop();
            // Parsed after the old socket is stopped and before a new one exists, so a bad address
            // leaves the client stopped and raises to the caller.
            var address = IPAddress.Parse(ip);
            var link = new Link();
            var args = new NetSocketArgument
            {
                RemoteEndPoint = new IPEndPoint(address, port),
                complete_handler = OnConnectComplete,
                link = link,
            };
            bool pending;
            lock (__lock)
            {
                // The address's own family: an IPv6 literal gets an IPv6 socket.
                link.socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                __link = link;
                try
                {
                    pending = link.socket.ConnectAsync(args);
                }
                catch (SocketException ex)
                {
                    args.SocketError = ex.SocketErrorCode;
                    pending = false;
                }
            }
            if (!pending)
                OnConnectComplete(args);
        }

        public bool IsConnected()
        {
            lock (__lock)
                return __link != null && !__link.stopped && __link.connected && __link.socket.Connected;
        }

        /// <summary>True while a connection attempt has been started and has not finished.</summary>
        public bool IsConnecting()
        {
            lock (__lock)
                return __link != null && !__link.stopped && !__link.connected;
        }

        public void Send(byte[] msgBytes, int offset, int length)
        {
            if (length < 0 || length > __maxSendSize)
                throw new ArgumentOutOfRangeException(nameof(length), length, "a frame holds at most " + __maxSendSize + " bytes");
            NetSocketArgument args = __sendPool.AllocateArgument();
            Buffer.BlockCopy(msgBytes, offset, args.Buffer, 0, length);
            args.SetBuffer(0, length);
            args.complete_handler = __onSendComplete;
            lock (__lock)
            {
                var link = __link;
                if (link == null || link.stopped)
                {
                    __sendPool.FreeArgument(args);
                    PlatformLog.Info("no game-server connection; a frame of " + length + " bytes was not sent");
                    return;
                }
                args.link = link;
                if (!link.connected)
                {
                    link.held.Enqueue(args);
                    return;
                }
                // Issued under the lock so frames reach the socket in the order of the calls.
                StartSend(args);
            }
        }

        // Called under __lock.
        private void StartSend(NetSocketArgument args)
        {
            bool pending;
            try
            {
                pending = args.link.socket.SendAsync(args);
            }
            catch (Exception ex) when (ex is ObjectDisposedException || ex is SocketException || ex is InvalidOperationException)
            {
                args.SocketError = SocketError.NotConnected;
                pending = false;
            }
            if (pending)
                return;
            // A send done at once completes here; a failure is reported from the pool, outside the
            // caller's lock, like every other failure.
            if (args.SocketError == SocketError.Success)
                OnSendComplete(args);
            else
                ThreadPool.UnsafeQueueUserWorkItem(static a => ((NetSocketArgument)a).complete_handler?.Invoke((NetSocketArgument)a), args);
        }

        public void Stop()
        {
            Link link;
            lock (__lock)
            {
                link = __link;
                __link = null;
                if (link == null || link.stopped)
                    return;
                link.stopped = true;
                while (link.held.Count > 0)
                    __sendPool.FreeArgument(link.held.Dequeue());
            }
            // A receive that passed its check before the stop finishes its hand-over first; later ones
            // see the stop and drop their bytes.
            lock (__receiveGate)
            {
            }
            var socket = link.socket;
            try
            {
                if (socket.Connected)
                    socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception ex) when (ex is SocketException || ex is ObjectDisposedException)
            {
                PlatformLog.Info("shutting down the game-server socket failed: " + ex.Message);
            }
            // The system drains data already handed to it after the close, without holding this thread.
            socket.Close();
        }

        private void OnConnectComplete(NetSocketArgument args)
        {
            var link = args.link;
            int error = (int)args.SocketError;
            args.complete_handler = null;
            args.link = null;
            args.Dispose();
            lock (__lock)
            {
                if (link.stopped || link != __link)
                    return;
                if (error == 0)
                {
                    link.connected = true;
                    while (link.held.Count > 0)
                        StartSend(link.held.Dequeue());
                }
                else
                {
                    while (link.held.Count > 0)
                        __sendPool.FreeArgument(link.held.Dequeue());
                }
            }
            __handler?.OnConnect(error);
            if (error == 0)
            {
                // A record per connection: the stopped connection's last receive may still be completing.
                var receive = new NetSocketArgument { link = link, complete_handler = OnReceiveComplete };
                receive.SetBuffer(new byte[__maxReceiveSize], 0, __maxReceiveSize);
                link.receive = receive;
                StartReceive(link);
            }
        }

        private void StartReceive(Link link)
        {
            // Loops instead of recursing when receives complete at once.
            while (true)
            {
                bool pending;
                lock (__lock)
                {
                    if (link.stopped)
                    {
                        ReceivingEnded();
                        return;
                    }
                    link.receive.SetBuffer(0, __maxReceiveSize);
                    try
                    {
                        pending = link.socket.ReceiveAsync(link.receive);
                    }
                    catch (Exception ex) when (ex is ObjectDisposedException || ex is SocketException)
                    {
                        ReceivingEnded();
                        return;
                    }
                }
                if (pending)
                    return;
                if (!HandleReceive(link.receive))
                {
                    ReceivingEnded();
                    return;
                }
            }
        }

        private void OnReceiveComplete(NetSocketArgument args)
        {
            var link = args.link;
            if (HandleReceive(args))
                StartReceive(link);
            else
                ReceivingEnded();
        }

        private int __receivesHandedOver;
        private int __receiveLoopsEnded;

        /// <summary>Receives handed to the handler so far (tests wait on it).</summary>
        internal int receivesHandedOver => Volatile.Read(ref __receivesHandedOver);

        /// <summary>Connections whose receiving has ended, by close, failure or stop (tests wait on it).</summary>
        internal int receiveLoopsEnded => Volatile.Read(ref __receiveLoopsEnded);

        private void ReceivingEnded() => Interlocked.Increment(ref __receiveLoopsEnded);

        /// <summary>Hands one receive to the handler; true when the next receive should start.</summary>
        private bool HandleReceive(NetSocketArgument args)
        {
            var link = args.link;
            int error = (int)args.SocketError;
            int count = args.BytesTransferred;
            lock (__receiveGate)
            {
                lock (__lock)
                {
                    if (link == null || link.stopped || link.failed || link != __link)
                        return false;
                    // A connection reports one failure at most, whichever side notices it first.
                    if (error != 0 && count == 0)
                        link.failed = true;
                }
                long sent = rtt;
                if (sent != 0)
                    onRoundTrip?.Invoke((DateTime.UtcNow.Ticks - sent) / 10000);
                __handler?.OnDataReceived(args.Buffer, args.Offset, count, error);
                Interlocked.Increment(ref __receivesHandedOver);
            }
            return count > 0 && error == 0;
        }

        private void OnSendComplete(NetSocketArgument args)
        {
            var link = args.link;
            int error = (int)args.SocketError;
            Interlocked.Exchange(ref __rtt, DateTime.UtcNow.Ticks);
            __sendPool.FreeArgument(args);
            if (error != 0)
            {
                lock (__lock)
                {
                    // Only the first failure of a live connection is reported; the report stops it.
                    if (link == null || link.stopped || link.failed || link != __link)
                        return;
                    link.failed = true;
                }
            }
            __handler?.OnDataSend(error);
        }
    }
}
