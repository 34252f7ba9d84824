using System.Reflection;
using System.Reflection.Emit;
using War;
using War.AttackorScript;
using War.BuffScript;
using War.SkillScript;
using Xunit;

namespace Client.Tests.battle.replay;

/// <summary>
/// Every instance field of the battle's logic classes either reaches the state digest
/// (<see cref="WarLogic.WriteState"/>, which the replay runner prints per frame) or says why it stays
/// out with <see cref="NotInDigestAttribute"/>. A field added later and forgotten in the digest fails
/// here instead of hiding a desync. "Reaches" is read off the compiled code: a field counts when some
/// method reachable from a WriteState method (through calls within the client, overrides of the
/// virtual ones included) loads it.
/// </summary>
public sealed class DigestFieldTests
{
    private static readonly Assembly Client = typeof(WarLogic).Assembly;

    /// <summary>
    /// The logic classes: these and every class deriving from them, and the game modes' helpers (not the
    /// mode configurations, the "...Config" classes: data read from the mode's file before the battle).
    /// </summary>
    private static readonly Type[] LogicRoots =
    {
        typeof(WarLogic), typeof(WarRole), typeof(WarPlayer), typeof(SkillBag), typeof(SkillNode),
        typeof(SkillScriptLogic), typeof(BuffLogic), typeof(BuffScriptLogic), typeof(SkillAttackor),
        typeof(WarGameMode), typeof(RoleStateManager), typeof(PlayerKillSystem), typeof(NavAgentRole),
        typeof(MTRandom),
    };

    private const string GameModeNamespace = "War.GameMode";

    internal static IEnumerable<Type> LogicClasses() =>
        Client.GetTypes().Where(t => t.IsClass && !IsCompilerMade(t)
            && (LogicRoots.Any(r => r.IsAssignableFrom(t)) || t.Namespace == GameModeNamespace && !t.Name.EndsWith("Config", StringComparison.Ordinal)))
            .OrderBy(t => t.FullName, StringComparer.Ordinal);

    [Fact]
    public void Every_logic_field_reaches_the_digest_or_says_why_not()
    {
        HashSet<int> read = FieldsReadByWriteState();
        var missing = new List<string>();
        var noReason = new List<string>();
        foreach (Type t in LogicClasses())
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // A handler (an event or a delegate field) holds who listens, wiring made at creation;
                // it has no value to digest, and what the listeners change is digested where it lands.
                if (typeof(Delegate).IsAssignableFrom(f.FieldType))
                    continue;
                NotInDigestAttribute mark = Marker(f);
                if (mark != null)
                {
                    if (string.IsNullOrWhiteSpace(mark.reason))
                        noReason.Add(Name(f));
                    continue;
                }
                if (!read.Contains(f.MetadataToken))
                    missing.Add(Name(f));
            }
        }
        Assert.True(noReason.Count == 0, "marked out of the digest without a reason: " + string.Join(", ", noReason));
        Assert.True(missing.Count == 0, missing.Count + " logic fields neither reach WriteState nor say why they stay out:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void The_scan_sees_the_fields_a_WriteState_reads_and_not_the_others()
    {
        HashSet<int> read = FieldsReadByWriteState();
        // Read directly, through a called helper, and through an override reached by a virtual call.
        Assert.Contains(Token(typeof(WarRole), "__hp"), read);
        Assert.Contains(Token(typeof(MTRandom), "__state"), read);
        Assert.Contains(Token(typeof(SkillAttackor), "<position>k__BackingField"), read);
        Assert.DoesNotContain(Token(typeof(WarGameMode), "__logicObject"), read);
    }

    private static int Token(Type t, string field) =>
        (t.GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            ?? throw new MissingFieldException(t.Name, field)).MetadataToken;

    private static NotInDigestAttribute Marker(FieldInfo f)
    {
        NotInDigestAttribute mark = f.GetCustomAttribute<NotInDigestAttribute>();
        if (mark != null)
            return mark;
        // An auto-property carries the marker on the property or on its backing field ([field: ...]).
        if (f.Name.StartsWith('<') && f.Name.EndsWith(">k__BackingField", StringComparison.Ordinal))
        {
            string property = f.Name[1..f.Name.IndexOf('>')];
            return f.DeclaringType.GetProperty(property, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                ?.GetCustomAttribute<NotInDigestAttribute>();
        }
        return null;
    }

    private static string Name(FieldInfo f) => f.DeclaringType.FullName + "." + f.Name + " (" + f.FieldType.Name + ")";

    private static bool IsCompilerMade(Type t) =>
        t.GetCustomAttribute<System.Runtime.CompilerServices.CompilerGeneratedAttribute>() != null || t.Name.Contains('<');

    /// <summary>Metadata tokens of the client's fields loaded anywhere in the closure of the WriteState methods.</summary>
    internal static HashSet<int> FieldsReadByWriteState()
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        Type writer = typeof(IWarStateWriter);
        MethodBase[] methods = Client.GetTypes()
            .SelectMany(t => t.GetMethods(all).Cast<MethodBase>().Concat(t.GetConstructors(all)))
            .ToArray();
        // Virtual calls may land on any override: index them by name and parameter count.
        ILookup<(string, int), MethodInfo> virtuals = methods.OfType<MethodInfo>().Where(m => m.IsVirtual)
            .ToLookup(m => (m.Name, m.GetParameters().Length));

        var seen = new HashSet<MethodBase>();
        // From the digest's one entry: a WriteState nothing reaches from there digests nothing.
        var work = new Stack<MethodBase>(new[] { typeof(WarLogic).GetMethod(nameof(WarLogic.WriteState), new[] { writer }) });
        var fields = new HashSet<int>();
        while (work.Count > 0)
        {
            MethodBase m = work.Pop();
            if (!seen.Add(m))
                continue;
            foreach ((OpCode op, int token) in Instructions(m))
            {
                if (op == OpCodes.Ldfld || op == OpCodes.Ldflda || op == OpCodes.Ldsfld || op == OpCodes.Ldsflda)
                {
                    FieldInfo f = Resolve(() => m.Module.ResolveField(token, Generic(m.DeclaringType), Generic(m)));
                    if (f != null && f.Module == Client.ManifestModule)
                        fields.Add(f.MetadataToken);
                }
                else if (op == OpCodes.Call || op == OpCodes.Callvirt || op == OpCodes.Newobj || op == OpCodes.Ldftn)
                {
                    MethodBase callee = Resolve(() => m.Module.ResolveMethod(token, Generic(m.DeclaringType), Generic(m)));
                    if (callee == null || callee.Module != Client.ManifestModule)
                        continue;
                    MethodBase definition = Definition(callee);
                    if (definition.Module == Client.ManifestModule)
                        work.Push(definition);
                    if (callee.IsVirtual || callee.DeclaringType.IsInterface)
                    {
                        foreach (MethodInfo o in virtuals[(callee.Name, callee.GetParameters().Length)])
                            work.Push(o);
                        // An interface method carries its name as "Interface.Method" on explicit implementations.
                        foreach (MethodInfo o in methods.OfType<MethodInfo>().Where(x => x.IsVirtual && x.Name.EndsWith("." + callee.Name, StringComparison.Ordinal)))
                            work.Push(o);
                    }
                }
            }
        }
        return fields;
    }

    private static MethodBase Definition(MethodBase m)
    {
        if (m is MethodInfo { IsGenericMethod: true } gm && !gm.IsGenericMethodDefinition)
            m = gm.GetGenericMethodDefinition();
        if (m.DeclaringType is { IsGenericType: true, IsGenericTypeDefinition: false } dt)
            m = MethodBase.GetMethodFromHandle(m.MethodHandle, dt.GetGenericTypeDefinition().TypeHandle) ?? m;
        return m;
    }

    private static Type[] Generic(Type t) => t != null && t.IsGenericType ? t.GetGenericArguments() : null;

    private static Type[] Generic(MethodBase m) => m is MethodInfo { IsGenericMethod: true } ? m.GetGenericArguments() : null;

    private static T Resolve<T>(Func<T> resolve) where T : class
    {
        try
        {
            return resolve();
        }
        catch (ArgumentException)
        {
            return null;
        }
        catch (TypeLoadException)
        {
            return null;
        }
    }

    private static readonly Dictionary<short, OpCode> OpCodeByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null))
        .ToDictionary(o => o.Value);

    /// <summary>The instructions of a method body with their token operand (0 where the operand is no token).</summary>
    private static IEnumerable<(OpCode op, int token)> Instructions(MethodBase m)
    {
        byte[] il = m.GetMethodBody()?.GetILAsByteArray();
        if (il == null)
            yield break;
        int i = 0;
        while (i < il.Length)
        {
            short value = il[i++];
            if (value == 0xFE)
                value = unchecked((short)(0xFE00 | il[i++]));
            OpCode op = OpCodeByValue[value];
            int token = 0;
            switch (op.OperandType)
            {
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar:
                    i += 1;
                    break;
                case OperandType.InlineVar:
                    i += 2;
                    break;
                case OperandType.InlineI8:
                case OperandType.InlineR:
                    i += 8;
                    break;
                case OperandType.InlineSwitch:
                    int n = BitConverter.ToInt32(il, i);
                    i += 4 + 4 * n;
                    break;
                case OperandType.InlineField:
                case OperandType.InlineMethod:
                case OperandType.InlineTok:
                case OperandType.InlineType:
                    token = BitConverter.ToInt32(il, i);
                    i += 4;
                    break;
                default:
                    i += 4;
                    break;
            }
            yield return (op, token);
        }
    }
}
