/*
 * Checks the message catalogue by reflection, so a message class added, renamed or renumbered
 * shows up without a test of its own. The facts pin totals, id pairings and the list of required
 * fields. The theories run once per catalogue type: AllTypes hands out full names, TypeOf turns a
 * name back into its type, and WireKit supplies the type's fields and its encoded body. Filler
 * builds the populated instances that the round-trip theory needs. The totals depend on each
 * other, so adding a message usually means changing several of them together.
 */
using System.Collections;
using System.ComponentModel;
using System.Reflection;
using com.tavrin.message;
using ProtoBuf;

public class CatalogueTests
{
    public static IEnumerable<object[]> AllTypes => MessageCatalogue.AllTypes.Select(t => new object[] { t.FullName });

    /// <summary>
    /// Single throws when a full name is missing or occurs twice, so the theories also depend on
    /// full names being unique in the catalogue.
    /// </summary>
    private static Type TypeOf(string fullName) => MessageCatalogue.AllTypes.Single(t => t.FullName == fullName);

    /// <summary>
    /// Walks from enum to class and back: each id must give a class of the same name, and a fresh
    /// instance of that class must hold the same id in cmd. Comparing the distinct count with 307
    /// catches two enum names sharing one number, which the length alone would miss.
    /// </summary>
    [Fact]
    public void EveryCommandIdNamesExactlyOneClassWhoseCmdDefaultsToIt()
    {
        var ids = Enum.GetValues<ProtobufMessageCommand>();
        Assert.Equal(307, ids.Length);
        Assert.Equal(307, ids.Select(i => (int)i).Distinct().Count());
        Assert.Equal(307, MessageCatalogue.MessageTypes.Distinct().Count());
        foreach (var id in ids)
        {
            var type = MessageCatalogue.GetMessageType((int)id);
            Assert.Equal(id.ToString(), type.Name);
            // Looks through the records too, because a record in another namespace could share a
            // message's short name and still have its own full name.
            Assert.Single(MessageCatalogue.AllTypes, t => t.Name == type.Name);
            var cmd = type.GetProperty("cmd");
            Assert.Equal(id, (ProtobufMessageCommand)cmd.GetValue(Activator.CreateInstance(type)));
            Assert.Equal(1, cmd.GetCustomAttribute<ProtoMemberAttribute>().Tag);
        }
    }

    /// <summary>
    /// Records are what remains of AllTypes once the 307 messages are taken out, so the catalogue
    /// holds 307 + 68 = 375 types. All of them must derive from Extensible, which is where
    /// protobuf-net keeps fields the class does not declare.
    /// </summary>
    [Fact]
    public void RecordsCarryNoCommand()
    {
        var records = MessageCatalogue.AllTypes.Except(MessageCatalogue.MessageTypes).ToList();
        Assert.Equal(68, records.Count);
        Assert.All(records, r => Assert.Null(r.GetProperty("cmd")));
        Assert.All(MessageCatalogue.AllTypes, t => Assert.True(typeof(Extensible).IsAssignableFrom(t), t.Name));
    }

    [Fact]
    public void ResultCodesAreTheFullCatalogue()
    {
        var codes = Enum.GetValues<ErrorCode>();
        Assert.Equal(135, codes.Length);
        Assert.Equal(135, codes.Select(c => (int)c).Distinct().Count());
        Assert.Equal(0, (int)ErrorCode.SUCCESS);
        Assert.Equal(-201, (int)ErrorCode.LOST_CENTER_ERROR);
        Assert.Equal(271, (int)ErrorCode.MEDAL_UNLOCKED);
    }

    /// <summary>
    /// Of 135 requests, two have no reply and one is answered under another name, which leaves the
    /// 132 ordinary pairs. A new request therefore changes both the 135 and, if it follows the
    /// rule, the 132.
    /// </summary>
    [Fact]
    public void RequestsAreAnsweredAtTheirIdPlusOneSaveTheListedExceptions()
    {
        var requests = Enum.GetValues<ProtobufMessageCommand>().Where(c => c.ToString().EndsWith("Request")).ToList();
        Assert.Equal(135, requests.Count);
        int paired = 0;
        foreach (var r in requests)
        {
            bool answered = MessageCatalogue.TryGetReplyId((int)r, out int reply);
            if (r is ProtobufMessageCommand.FrameInfoRequest or ProtobufMessageCommand.UpdateGuideRequest)
            {
                Assert.False(answered, r.ToString());
            }
            else if (r == ProtobufMessageCommand.PraisePlayerRequest)
            {
                Assert.Equal((int)ProtobufMessageCommand.NotifyPraisePlayerResponse, reply);
            }
            else
            {
                Assert.Equal((int)r + 1, reply);
                // The id rule alone would accept any neighbour, so the name must match as well:
                // LoginRequest loses its last seven letters, gains "Response" and must equal the
                // name at id + 1.
                Assert.Equal(r.ToString()[..^"Request".Length] + "Response", ((ProtobufMessageCommand)reply).ToString());
                paired++;
            }
        }
        Assert.Equal(132, paired);
        Assert.False(MessageCatalogue.TryGetReplyId((int)ProtobufMessageCommand.LoginResponse, out _));
    }

    /// <summary>
    /// The 40 follows from the other totals: 172 responses less the 132 ordinary pairs.
    /// NotifyPraisePlayerResponse counts as a notice even though PraisePlayerRequest is answered
    /// with it.
    /// </summary>
    [Fact]
    public void NoticesAreTheFortyResponsesWithoutARequest()
    {
        var notices = Enum.GetValues<ProtobufMessageCommand>().Where(c => MessageCatalogue.IsNotice((int)c)).Select(c => c.ToString()).ToList();
        Assert.Equal(40, notices.Count);
        Assert.Equal(172, Enum.GetValues<ProtobufMessageCommand>().Count(c => c.ToString().EndsWith("Response")));
        foreach (var n in new[] { "ErrorResponse", "ChangeBalanceResponse", "EnterHomePanelResponse", "ReWarInfoResponse",
                     "NotifyUnionSystemMsgResponse", "ActivityPosterListResponse", "BroadcastMarqueeResponse", "NotifySecretChatResponse",
                     "BattleFinishResponse", "NotifyPraisePlayerResponse", "NotifyWarInfoResponse", "NotifyInviteSettingResponse" })
            Assert.Contains(n, notices);
        Assert.DoesNotContain("LoginResponse", notices);
    }

    [Fact]
    public void ExactlyTheSevenListedFieldsAreAlwaysWritten()
    {
        var required = MessageCatalogue.AllTypes
            .SelectMany(t => WireKit.Fields(t).Where(f => f.member.IsRequired).Select(f => t.Name + "." + f.prop.Name))
            .OrderBy(s => s, StringComparer.Ordinal).ToArray();
        // Ordinal order compares character codes, so upper case sorts before lower case:
        // "ReWar..." comes ahead of "Reconnect...". A new entry has to go in at its ordinal place.
        Assert.Equal(new[]
        {
            "InitGameDataResponse.state", "LoginGameRequest.deviceType", "LoginRequest.channelType", "LoginRequest.deviceType",
            "ReWarInfoResponse.state", "ReWarSelectHeroSkillResponse.state", "ReconnectResponse.state",
        }, required);
    }

    /// <summary>
    /// An untouched instance may write its required fields and nothing else, so a default that
    /// differs between constructor and attribute shows up as an extra field number. The length
    /// check allows two bytes a field, a one-byte key and a one-byte value, as in 28 00.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllTypes))]
    public void ConstructedInstanceEncodesOnlyItsAlwaysWrittenFields(string typeName)
    {
        var type = TypeOf(typeName);
        var expected = WireKit.Fields(type).Where(f => f.member.IsRequired).Select(f => f.member.Tag).OrderBy(n => n);
        var body = WireKit.Body(Activator.CreateInstance(type));
        Assert.Equal(expected, WireKit.FieldNumbers(body));
        Assert.True(body.Length == 2 * expected.Count(), WireKit.Hex(body));
    }

    [Theory]
    [MemberData(nameof(AllTypes))]
    public void ConstructorSetsTheDeclaredDefaults(string typeName)
    {
        var type = TypeOf(typeName);
        var msg = Activator.CreateInstance(type);
        foreach (var (p, _) in WireKit.Fields(type))
        {
            object v = p.GetValue(msg);
            var declared = p.GetCustomAttribute<DefaultValueAttribute>();
            // Lists must exist and be empty from the start, since callers and Filler add to them
            // without creating them.
            if (p.PropertyType.IsGenericType)
                Assert.True(v is IList { Count: 0 }, p.Name);
            else if (declared != null)
                Assert.Equal(declared.Value, v);
            else if (p.PropertyType == typeof(string) || p.PropertyType.IsClass)
                Assert.Null(v); // written-even-when-empty strings and records start absent
            // Encoding refuses undefined enum values, so a field starting at 0 in an enum without
            // a 0 member would make even an untouched message unsendable.
            if (p.PropertyType.IsEnum)
                Assert.True(Enum.IsDefined(p.PropertyType, v), type.Name + "." + p.Name + " starts outside its enum");
        }
    }

    /// <summary>
    /// Compares bytes instead of objects, so one comparison covers nested records and lists at any
    /// level. The field numbers are checked first: without that, a field that Filler or the encoder
    /// dropped would be missing on both sides and the bytes would still agree.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllTypes))]
    public void FilledInstanceRoundTripsToIdenticalBytes(string typeName)
    {
        var type = TypeOf(typeName);
        var msg = new Filler().Fill(type, 0);
        byte[] first = WireKit.Body(msg);

        var numbers = WireKit.FieldNumbers(first);
        var declared = WireKit.Fields(type).Select(f => f.member.Tag).OrderBy(n => n).ToList();
        Assert.Equal(declared, numbers.Distinct().ToList()); // every field present, ascending
        Assert.Equal(numbers.OrderBy(n => n), numbers);

        // Decode is overloaded for hex text and for bytes, so the parameter type has to be given
        // to find the right one before it is closed over the message type.
        var decode = typeof(WireKit).GetMethod(nameof(WireKit.Decode), new[] { typeof(byte[]) }).MakeGenericMethod(type);
        object back = decode.Invoke(null, new object[] { first });
        Assert.Equal(WireKit.Hex(first), WireKit.Hex(WireKit.Body(back)));
    }

    [Theory]
    [MemberData(nameof(AllTypes))]
    public void EveryEnumFieldRefusesAValueOutsideItsEnum(string typeName)
    {
        var type = TypeOf(typeName);
        foreach (var (p, _) in WireKit.Fields(type).Where(f => f.prop.PropertyType.IsEnum))
        {
            var msg = Activator.CreateInstance(type);
            // Enum.ToObject accepts any number, defined or not, which is how the bad value gets
            // past the property's type.
            p.SetValue(msg, Enum.ToObject(p.PropertyType, 123456789));
            var e = Assert.Throws<MessageEncodeException>(() => WireKit.Body(msg));
            Assert.Contains(p.PropertyType.Name, e.Message);
            Assert.Contains("123456789", e.Message);
        }
    }

    [Fact]
    public async Task WarmingInTheBackgroundLeavesMessagesWorkingMeanwhile()
    {
        var warming = ProtoMsgHeader.WarmInBackground();
        Assert.Same(warming, ProtoMsgHeader.WarmInBackground());
        var sample = MessageSamples.RealisticPlayer();
        string expected = WireKit.Hex(WireKit.Body(sample));
        // Stops as soon as warming finishes, so the number of passes varies from run to run and
        // may be zero; 200 is only the upper limit.
        for (int i = 0; i < 200 && !warming.IsCompleted; i++)
            Assert.Equal(expected, WireKit.Hex(WireKit.Body(WireKit.Decode<com.tavrin.message.player.InitGameDataResponse>(expected))));
        await warming;
        ProtoMsgHeader.Warm(); // again: cheap, and nothing breaks
        Assert.Equal(expected, WireKit.Hex(WireKit.Body(sample)));
    }

    /// <summary>Sets every field to a value other than its default: lists of two, nested records a few levels deep.</summary>
    private sealed class Filler
    {
        /// <summary>
        /// Shared by all nesting levels of one fill, so neighbouring fields get different values
        /// and swapped fields change the bytes. Starting at 2 keeps ints off 0 and 1, the latter
        /// being the default of a field such as buyNum.
        /// </summary>
        private int __next = 2;

        public object Fill(Type type, int depth)
        {
            var msg = Activator.CreateInstance(type);
            foreach (var (p, _) in WireKit.Fields(type))
            {
                var t = p.PropertyType;
                if (t.IsGenericType)
                {
                    var list = (IList)p.GetValue(msg);
                    var element = t.GetGenericArguments()[0];
                    // Types can contain themselves, as boxes do, so the depth limit is what ends
                    // the recursion. At depth 3 nested records stay null and lists of records stay
                    // empty, while lists of scalars are still filled.
                    if (depth < 3 || !element.IsClass || element == typeof(string))
                        for (int i = 0; i < 2; i++)
                            list.Add(Value(element, null, depth));
                }
                else if (t.IsClass && t != typeof(string))
                {
                    if (depth < 3)
                        p.SetValue(msg, Fill(t, depth + 1));
                }
                else
                {
                    p.SetValue(msg, Value(t, p.GetValue(msg), depth));
                }
            }
            return msg;
        }

        private object Value(Type t, object current, int depth)
        {
            int n = __next++;
            // Every third number turns negative (3 gives -3) to exercise the ten-byte varint form.
            // The long case below starts at 2^40, so a value cut to 32 bits would not survive.
            if (t == typeof(int)) return n % 3 == 0 ? -n : n;
            if (t == typeof(long)) return (1L << 40) + n;
            if (t == typeof(bool)) return true;
            if (t == typeof(string)) return "v" + n;
            if (t.IsEnum)
            {
                var members = Enum.GetValues(t);
                // With n = 8 and six members this picks index 2, or index 3 if index 2 is the
                // field's current value, because a default would be left off the wire. List
                // elements pass null as current and take the first pick.
                object pick = members.GetValue(n % members.Length);
                return pick.Equals(current) ? members.GetValue((n + 1) % members.Length) : pick;
            }
            return Fill(t, depth + 1);
        }
    }
}
