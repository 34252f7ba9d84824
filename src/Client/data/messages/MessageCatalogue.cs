using System.Reflection;
using com.tavrin.message;
using ProtoBuf;

namespace com.tavrin.message;

/// <summary>
/// The wire vocabulary: every message and record class, the class behind each command id, and
/// which reply answers which request. Built once from the message namespaces when first used;
/// read-only afterwards, so any thread may read it.
/// </summary>
public static class MessageCatalogue
{
    public const string RootNamespace = "com.tavrin.message";

    /// <summary>Every class of the message namespaces, messages and records alike.</summary>
    public static readonly IReadOnlyList<Type> AllTypes;

    /// <summary>The message classes in command declaration order, one per id.</summary>
    public static readonly IReadOnlyList<Type> MessageTypes;

    private static readonly Dictionary<int, Type> __typeById = new Dictionary<int, Type>();
    private static readonly Dictionary<int, int> __replyByRequest = new Dictionary<int, int>();
    private static readonly HashSet<int> __notices = new HashSet<int>();

    // Requests the server never answers, and the one answered by a notice instead of its reply.
    private static readonly ProtobufMessageCommand[] __unanswered =
    {
        ProtobufMessageCommand.FrameInfoRequest,
        ProtobufMessageCommand.UpdateGuideRequest,
    };

    static MessageCatalogue()
    {
        var all = new List<Type>();
        foreach (var t in typeof(MessageCatalogue).Assembly.GetTypes())
        {
            if (t.IsClass && t.Namespace != null && t.Namespace.StartsWith(RootNamespace, StringComparison.Ordinal)
                && t.GetCustomAttribute<ProtoContractAttribute>() != null)
                all.Add(t);
        }
        all.Sort((a, b) => string.CompareOrdinal(a.FullName, b.FullName));
        AllTypes = all.AsReadOnly();

        var byName = new Dictionary<string, Type>();
        foreach (var t in all)
            byName.Add(t.Name, t); // class names are unique across the message namespaces

        var messages = new List<Type>();
        foreach (ProtobufMessageCommand cmd in Enum.GetValues<ProtobufMessageCommand>())
        {
            if (!byName.TryGetValue(cmd.ToString(), out var t))
                throw new InvalidOperationException("No message class for command " + cmd);
            __typeById.Add((int)cmd, t);
            messages.Add(t);
        }
        MessageTypes = messages.AsReadOnly();

        foreach (ProtobufMessageCommand cmd in Enum.GetValues<ProtobufMessageCommand>())
        {
            string name = cmd.ToString();
            if (name.EndsWith("Request", StringComparison.Ordinal))
            {
                if (Array.IndexOf(__unanswered, cmd) >= 0)
                    continue;
                if (cmd == ProtobufMessageCommand.PraisePlayerRequest)
                {
                    __replyByRequest.Add((int)cmd, (int)ProtobufMessageCommand.NotifyPraisePlayerResponse);
                    continue;
                }
                string reply = name.Substring(0, name.Length - "Request".Length) + "Response";
                if (!Enum.TryParse<ProtobufMessageCommand>(reply, out var replyCmd) || (int)replyCmd != (int)cmd + 1)
                    throw new InvalidOperationException("Request " + name + " has no reply at its id + 1");
                __replyByRequest.Add((int)cmd, (int)replyCmd);
            }
        }
        foreach (ProtobufMessageCommand cmd in Enum.GetValues<ProtobufMessageCommand>())
        {
            string name = cmd.ToString();
            if (!name.EndsWith("Response", StringComparison.Ordinal))
                continue;
            string request = name.Substring(0, name.Length - "Response".Length) + "Request";
            if (!Enum.TryParse<ProtobufMessageCommand>(request, out _))
                __notices.Add((int)cmd);
        }
    }

    /// <summary>The message class of a command id, or null for an id that no class owns.</summary>
    public static Type GetMessageType(int cmd) => __typeById.TryGetValue(cmd, out var t) ? t : null;

    /// <summary>
    /// The id that answers a request, where a handler for the answer is registered: as a rule the
    /// request's id + 1; the praise request is answered by the praise notice. False for the
    /// requests that get no answer and for ids that are not requests.
    /// </summary>
    public static bool TryGetReplyId(int requestId, out int replyId) => __replyByRequest.TryGetValue(requestId, out replyId);

    /// <summary>True for a message the server sends unasked: a Response that answers no request of its stem.</summary>
    public static bool IsNotice(int cmd) => __notices.Contains(cmd);
}
