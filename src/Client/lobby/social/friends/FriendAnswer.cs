/// <summary>
/// One request of a friend row, popup or panel whose answer comes as a manager event: the event is
/// listened to from the send until that answer (or until <see cref="Drop"/>, which the owner calls
/// when it is destroyed), and a second send waits for the first answer. Main thread only.
/// </summary>
internal sealed class FriendAnswer<T>
{
    private readonly Action<Action<T>> listen;
    private readonly Action<Action<T>> unlisten;
    private Action<T> handler;

    public FriendAnswer(Action<Action<T>> listen, Action<Action<T>> unlisten) => (this.listen, this.unlisten) = (listen, unlisten);

    public bool waiting => handler != null;

    /// <summary>Listens, then sends; false (nothing sent) while an answer is still due.</summary>
    public bool Send(Action send, Action<T> answered)
    {
        if (handler != null)
            return false;
        handler = value =>
        {
            Drop();
            answered(value);
        };
        listen(handler);
        send();
        return true;
    }

    /// <summary>
    /// Asks the player first (the OK/Cancel box with <paramref name="question"/>) and sends on OK while
    /// <paramref name="owner"/> still exists; the box to drop when the owner goes, or null while an
    /// answer is still due.
    /// </summary>
    public Home.OneConfirmation SendOnOk(string question, Engine.Component owner, Action send, Action<T> answered)
    {
        if (handler != null)
            return null;
        var ask = new Home.OneConfirmation(() =>
        {
            if (!owner.IsDestroyed)
                Send(send, answered);
        });
        ask.Ask(question);
        return ask;
    }

    public void Drop()
    {
        if (handler != null)
            unlisten(handler);
        handler = null;
    }
}

/// <summary>The answers of the friend rows: a refusal shows its text, success runs the row's step.</summary>
internal static class FriendAnswer
{
    public static Action<int> OnSuccess(Action done) => state =>
    {
        if (state != 0)
            Login.LoginNotices.ShowMsgBoxText(Login.LoginNotices.RefusalText(state));
        else
            done();
    };
}
