using System.Collections.Concurrent;
using Client.Tests.login;

namespace Client.Tests.lobby.room;

/// <summary>
/// One client as a process of its own: a login road whose every step runs on one thread of its own
/// (the root, the tables and the hub are per thread), so several clients play against the same local
/// servers in one test. Steps run in the order given; between them the client runs no frames, so its
/// frame clock stands still while another client plays.
/// </summary>
internal sealed class ClientThread : IDisposable
{
    private readonly BlockingCollection<Action> work = new();
    private readonly Thread thread;

    public ClientThread(string name, Func<LoginRoad> makeRoad)
    {
        Name = name;
        var made = new TaskCompletionSource<LoginRoad>();
        thread = new Thread(() =>
        {
            try
            {
                made.SetResult(makeRoad());
            }
            catch (Exception ex)
            {
                made.SetException(ex);
                return;
            }
            foreach (var step in work.GetConsumingEnumerable())
                step();
        }, 4 * 1024 * 1024) { Name = name, IsBackground = true };
        thread.Start();
        Road = made.Task.GetAwaiter().GetResult();
    }

    public string Name { get; }

    public LoginRoad Road { get; }

    /// <summary>Runs a step on the client's thread and gives its result; its failure fails the caller, named after the client.</summary>
    public T Do<T>(Func<LoginRoad, T> step)
    {
        var done = new TaskCompletionSource<T>();
        work.Add(() =>
        {
            try
            {
                done.SetResult(step(Road));
            }
            catch (Exception ex)
            {
                done.SetException(ex);
            }
        });
        try
        {
            return done.Task.GetAwaiter().GetResult();
        }
        catch (Xunit.Sdk.XunitException ex)
        {
            throw new Xunit.Sdk.XunitException(Name + ": " + ex.Message);
        }
    }

    public void Do(Action<LoginRoad> step) => Do(road =>
    {
        step(road);
        return true;
    });

    /// <summary>Ends the client on its thread (its connection closed, its host gone) and the thread.</summary>
    public void Dispose()
    {
        if (!work.IsAddingCompleted)
        {
            try
            {
                Do(road => road.Stop());
            }
            finally
            {
                work.CompleteAdding();
                thread.Join();
            }
        }
    }
}
