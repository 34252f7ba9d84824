using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using ProtoBuf;
using ProtoBuf.Meta;

namespace com.tavrin.message;

/// <summary>
/// Encodes and decodes the message and record classes of <see cref="MessageCatalogue"/> and no
/// other class. Holds no per-call state: after construction it is read-only, so any thread may use
/// it. protobuf-net lets enum values outside their enum through in both directions, so every
/// message is checked against precomputed per-class accessors before it is written and after it
/// is read.
/// </summary>
public sealed class PBMessageSerializer
{
    private readonly RuntimeTypeModel __model;
    private readonly Dictionary<Type, TypeCheck> __checks = new Dictionary<Type, TypeCheck>();

    public PBMessageSerializer()
    {
        __model = RuntimeTypeModel.Create("messages");
        __model.AutoAddMissingTypes = false;
        var enumMembers = new Dictionary<Type, HashSet<int>>();
        foreach (var t in MessageCatalogue.AllTypes)
        {
            __model.Add(t, true);
            __checks.Add(t, new TypeCheck(t, enumMembers));
        }
        foreach (var check in __checks.Values)
            check.Link(__checks);
    }

    private readonly object __warmLock = new object();
    private Task __warming;

    /// <summary>
    /// Builds every class's encoder, decoder and checks now and runs each once, so no first message
    /// pays for compiling or jitting them (a few milliseconds per class, well over a second for all).
    /// Safe to run while other threads encode and decode.
    /// </summary>
    public void Warm()
    {
        __model.CompileInPlace();
        var scratch = new MemoryStream(256);
        foreach (var (type, check) in __checks)
        {
            object msg = Activator.CreateInstance(type);
            check.Find(msg);
            scratch.Position = 0;
            __model.Serialize(scratch, msg);
            __model.Deserialize(type, new ReadOnlySpan<byte>(scratch.GetBuffer(), 0, (int)scratch.Position));
            // Once more with a record in every record field and list: writing a message's records
            // has paths of its own (the battle result's player lists cost ten milliseconds more).
            if (!check.HasRecords)
                continue;
            msg = check.SampleWithRecords(type);
            check.Find(msg);
            scratch.Position = 0;
            __model.Serialize(scratch, msg);
            __model.Deserialize(type, new ReadOnlySpan<byte>(scratch.GetBuffer(), 0, (int)scratch.Position));
        }
    }

    /// <summary>Runs <see cref="Warm"/> once on a pool thread, so a loading screen keeps drawing; later calls return the same task.</summary>
    public Task WarmInBackground()
    {
        lock (__warmLock)
            return __warming ??= Task.Run(Warm);
    }

    public bool IsKnown(Type type) => __checks.ContainsKey(type);

    /// <summary>Throws <see cref="MessageEncodeException"/> when msg may not travel: not a message class, or a value outside its enum.</summary>
    public void Check(object msg)
    {
        if (msg == null)
            throw new MessageEncodeException("No message to encode");
        if (!__checks.TryGetValue(msg.GetType(), out var check))
            throw new MessageEncodeException(msg.GetType().FullName + " is not a message class");
        string fault = check.Find(msg);
        if (fault != null)
            throw new MessageEncodeException("Cannot encode " + msg.GetType().Name + ": " + fault);
    }

    /// <summary>Writes the body of msg at the stream's position. Fails before writing anything when msg cannot be sent.</summary>
    public void Serialize(Stream dest, object msg)
    {
        Check(msg);
        WriteChecked(dest, msg);
    }

    /// <summary>Writes a message that has passed <see cref="Check"/>.</summary>
    internal void WriteChecked(Stream dest, object msg)
    {
        try
        {
            __model.Serialize(dest, msg);
        }
        catch (Exception e) when (e is not ProtoMessageException)
        {
            throw new MessageEncodeException("Cannot encode " + msg.GetType().Name + ": " + e.Message, e);
        }
    }

    /// <summary>Decodes one body into a new T holding its constructor defaults for every absent field.</summary>
    public T Deserialize<T>(ReadOnlySpan<byte> body) where T : class, new() => Deserialize<T>(body, null);

    /// <summary>
    /// The same, except that the top-level enum field named openField may hold any value: a result
    /// code that a newer server sends and this client has no member for is still a result.
    /// </summary>
    public T Deserialize<T>(ReadOnlySpan<byte> body, string openField) where T : class, new()
    {
        if (!__checks.TryGetValue(typeof(T), out var check))
            throw new MessageDecodeException(typeof(T).FullName + " is not a message class");
        T value;
        try
        {
            value = __model.Deserialize<T>(body, new T());
        }
        catch (Exception e) when (e is not ProtoMessageException)
        {
            throw new MessageDecodeException("Cannot decode " + typeof(T).Name + " from " + body.Length + " bytes: " + e.Message, e);
        }
        string fault = check.Find(value, openField);
        if (fault != null)
            throw new MessageDecodeException("Cannot decode " + typeof(T).Name + ": " + fault);
        return value;
    }

    /// <summary>
    /// The enum fields of one class with their members, and the message fields to walk into.
    /// Accessors are compiled once, so checking a message costs a few delegate calls per field.
    /// </summary>
    private sealed class TypeCheck
    {
        private readonly EnumField[] __enums;
        private readonly ChildField[] __children;

        public TypeCheck(Type type, Dictionary<Type, HashSet<int>> enumMembers)
        {
            var enums = new List<EnumField>();
            var children = new List<ChildField>();
            foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            {
                if (p.GetCustomAttribute<ProtoMemberAttribute>() == null)
                    continue;
                var pt = p.PropertyType;
                if (pt.IsEnum)
                {
                    enums.Add(new EnumField(p.Name, pt, Getter<int>(type, p), enumMembers));
                }
                else if (pt.IsGenericType && pt.GetGenericTypeDefinition() == typeof(List<>))
                {
                    var element = pt.GetGenericArguments()[0];
                    if (element.IsClass && element != typeof(string))
                        children.Add(new ChildField(p.Name, element, Getter<object>(type, p), true));
                    else if (element == typeof(string))
                        children.Add(new ChildField(p.Name, null, Getter<object>(type, p), true));
                }
                else if (pt.IsClass && pt != typeof(string))
                {
                    children.Add(new ChildField(p.Name, pt, Getter<object>(type, p), false) { Set = p.CanWrite ? (m, v) => p.SetValue(m, v) : null });
                }
            }
            __enums = enums.ToArray();
            __children = children.ToArray();
        }

        public bool HasRecords
        {
            get
            {
                foreach (var c in __children)
                    if (c.ElementType != null)
                        return true;
                return false;
            }
        }

        /// <summary>A new message of the type with one new record in each record field and list (one level deep).</summary>
        public object SampleWithRecords(Type type)
        {
            object msg = Activator.CreateInstance(type);
            foreach (var c in __children)
            {
                if (c.ElementType == null)
                    continue;
                object record = Activator.CreateInstance(c.ElementType);
                if (c.Repeated)
                    ((IList)c.Get(msg))?.Add(record);
                else
                    c.Set?.Invoke(msg, record);
            }
            return msg;
        }

        public void Link(Dictionary<Type, TypeCheck> checks)
        {
            foreach (var c in __children)
                if (c.ElementType != null)
                    c.Check = checks[c.ElementType];
        }

        /// <summary>The first fault of msg or its records, or null when it may travel; the enum field named open (top level only) is not checked.</summary>
        public string Find(object msg, string open = null)
        {
            foreach (var e in __enums)
            {
                if (open != null && e.Name == open)
                    continue;
                int v = e.Get(msg);
                if (!e.Members.Contains(v))
                    return e.Name + ": " + v + " is not a member of " + e.EnumName;
            }
            foreach (var c in __children)
            {
                object o = c.Get(msg);
                if (o == null)
                {
                    if (c.Repeated)
                        return c.Name + ": the list is missing";
                    continue;
                }
                if (!c.Repeated)
                {
                    string fault = c.Check.Find(o);
                    if (fault != null)
                        return c.Name + "." + fault;
                    continue;
                }
                var list = (IList)o;
                for (int i = 0; i < list.Count; i++)
                {
                    object item = list[i];
                    if (item == null)
                        return c.Name + "[" + i + "]: missing element";
                    if (c.Check == null)
                        continue;
                    string fault = c.Check.Find(item);
                    if (fault != null)
                        return c.Name + "[" + i + "]." + fault;
                }
            }
            return null;
        }

        private static Func<object, TResult> Getter<TResult>(Type owner, PropertyInfo p)
        {
            var arg = Expression.Parameter(typeof(object), "msg");
            Expression body = Expression.Property(Expression.Convert(arg, owner), p);
            body = Expression.Convert(body, typeof(TResult));
            return Expression.Lambda<Func<object, TResult>>(body, arg).Compile();
        }
    }

    private sealed class EnumField
    {
        public readonly string Name;
        public readonly string EnumName;
        public readonly Func<object, int> Get;
        public readonly HashSet<int> Members;

        // Member sets are shared by every field of the same enum.
        public EnumField(string name, Type enumType, Func<object, int> get, Dictionary<Type, HashSet<int>> enumMembers)
        {
            Name = name;
            EnumName = enumType.Name;
            Get = get;
            if (!enumMembers.TryGetValue(enumType, out Members))
            {
                Members = new HashSet<int>();
                foreach (var v in Enum.GetValues(enumType))
                    Members.Add(Convert.ToInt32(v));
                enumMembers.Add(enumType, Members);
            }
        }
    }

    private sealed class ChildField
    {
        public readonly string Name;
        public readonly Type ElementType;
        public readonly Func<object, object> Get;
        public readonly bool Repeated;
        public TypeCheck Check;
        public Action<object, object> Set;

        public ChildField(string name, Type elementType, Func<object, object> get, bool repeated)
        {
            Name = name;
            ElementType = elementType;
            Get = get;
            Repeated = repeated;
        }
    }
}
