/*
 * Wraps a listener factory so that a place is taken from a semaphore before each accept and
 * returned when the accepted connection is disposed. The listeners bound through one gate share
 * that semaphore, so the capacity covers their connections together, not each endpoint by itself.
 * A place moves from the listener to the connection wrapper once an accept succeeds; until then
 * the listener must return it itself. The other members pass straight through to the wrapped
 * objects.
 */
using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http.Features;

namespace Voidbore.ScoreService.Http;

/// <summary>
/// Holds the accept loop once <see cref="Capacity"/> connections are open, so connections past the
/// cap wait in the kernel's backlog instead of taking descriptors. Refusing them after accepting
/// (what a server-side counter does) still needs a descriptor for each until it is closed, and a
/// fast flood outruns the closing: the table fills, accept fails on every call and the process dies.
/// </summary>
internal sealed class ConnectionGate : IConnectionListenerFactory, IConnectionListenerFactorySelector
{
    private readonly IConnectionListenerFactory inner;
    private readonly SemaphoreSlim open;

    public ConnectionGate(IConnectionListenerFactory inner, int capacity)
    {
        this.inner = inner;
        Capacity = capacity;
        // The second argument is the ceiling: a place returned twice while all are free throws
        // instead of quietly raising the capacity.
        open = new SemaphoreSlim(capacity, capacity);
    }

    public int Capacity { get; }

    public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default) =>
        new Listener(await inner.BindAsync(endpoint, cancellationToken), open);

    /// <summary>
    /// An inner factory that cannot say which endpoints it takes is assumed to take this one.
    /// </summary>
    public bool CanBind(EndPoint endpoint) => inner is not IConnectionListenerFactorySelector selector || selector.CanBind(endpoint);

    private sealed class Listener : IConnectionListener
    {
        private readonly IConnectionListener inner;
        private readonly SemaphoreSlim open;

        public Listener(IConnectionListener inner, SemaphoreSlim open)
        {
            this.inner = inner;
            this.open = open;
        }

        public EndPoint EndPoint => inner.EndPoint;

        /// <summary>
        /// The wait comes before the accept, so at capacity the inner listener is not asked for a
        /// connection at all. With a capacity of 2 and two connections open, the third call stays
        /// in the wait until one of them is disposed.
        /// </summary>
        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            try
            {
                await open.WaitAsync(cancellationToken);
            }
            catch (OperationCanceledException)
            {
                // Null tells the server that this listener accepts no more. No place was taken, so
                // there is none to return.
                return null;
            }
            ConnectionContext? accepted;
            try
            {
                accepted = await inner.AcceptAsync(cancellationToken);
            }
            catch
            {
                // No connection came of this accept, so no wrapper will ever return the place;
                // without this, each failed accept would shrink the capacity by one for good.
                open.Release();
                throw;
            }
            if (accepted is null)
            {
                open.Release();
                return null;
            }
            return new Counted(accepted, open);
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default) => inner.UnbindAsync(cancellationToken);

        public ValueTask DisposeAsync() => inner.DisposeAsync();
    }

    /// <summary>The accepted connection as it is, giving its place back once it is disposed.</summary>
    private sealed class Counted : ConnectionContext
    {
        private readonly ConnectionContext inner;
        /// <summary>
        /// Null once the place has been returned.
        /// </summary>
        private SemaphoreSlim? open;

        public Counted(ConnectionContext inner, SemaphoreSlim open)
        {
            this.inner = inner;
            this.open = open;
        }

        public override string ConnectionId
        {
            get => inner.ConnectionId;
            set => inner.ConnectionId = value;
        }

        public override IFeatureCollection Features => inner.Features;

        public override IDictionary<object, object?> Items
        {
            get => inner.Items;
            set => inner.Items = value;
        }

        public override System.IO.Pipelines.IDuplexPipe Transport
        {
            get => inner.Transport;
            set => inner.Transport = value;
        }

        public override CancellationToken ConnectionClosed
        {
            get => inner.ConnectionClosed;
            set => inner.ConnectionClosed = value;
        }

        public override EndPoint? LocalEndPoint
        {
            get => inner.LocalEndPoint;
            set => inner.LocalEndPoint = value;
        }

        public override EndPoint? RemoteEndPoint
        {
            get => inner.RemoteEndPoint;
            set => inner.RemoteEndPoint = value;
        }

        public override void Abort(ConnectionAbortedException abortReason) => inner.Abort(abortReason);

        public override void Abort() => inner.Abort();

        /// <summary>
        /// The inner connection is disposed first, so the place is freed only after that has
        /// finished, and the finally frees it even when disposal throws. The exchange hands the
        /// semaphore to one caller only, so a second disposal returns nothing. Aborting does not
        /// free the place; only disposal does.
        /// </summary>
        public override async ValueTask DisposeAsync()
        {
            try
            {
                await inner.DisposeAsync();
            }
            finally
            {
                Interlocked.Exchange(ref open, null)?.Release();
            }
        }
    }
}
