namespace com.tavrin.message;

/// <summary>
/// A message that could not be encoded or decoded. Callers that handle outside input catch
/// <see cref="MessageDecodeException"/>; <see cref="MessageEncodeException"/> means the client built
/// a message it must not send.
/// </summary>
public abstract class ProtoMessageException : Exception
{
    protected ProtoMessageException(string message, Exception inner = null) : base(message, inner) { }
}

/// <summary>A payload or body that breaks the wire format or carries a value outside its enum.</summary>
public sealed class MessageDecodeException : ProtoMessageException
{
    public MessageDecodeException(string message, Exception inner = null) : base(message, inner) { }
}

/// <summary>A message that cannot be put on the wire; nothing of it reaches a caller's payload.</summary>
public sealed class MessageEncodeException : ProtoMessageException
{
    public MessageEncodeException(string message, Exception inner = null) : base(message, inner) { }
}
