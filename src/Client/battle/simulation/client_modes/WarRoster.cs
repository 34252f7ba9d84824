using System.Globalization;
using com.tavrin.message.pvp;
using Engine;
using Table;
using UserInfo = War.WarGameMode.UserInfo;

namespace War.ClientMode
{
    /// <summary>
    /// Turns a battle announcement into the battle's roster, checking it first: every member needs a
    /// hero whose id is a role of the tables, a numeric skin id (or none), and at least two skill
    /// groups with numeric ids; the local player must be among the humans. The order is the one
    /// every client builds: the humans of group 1, then of group 2, then the robots of group 1, then
    /// of group 2, each in message order.
    /// </summary>
    public static class WarRoster
    {
        public sealed class Result
        {
            public UserInfo[] totalUserInfo;
            public WarGameMode.TeamInfo[] teamCamps;
            public int localSid = -1;
            public int localIndex = -1;
            public int localCamp = -1;
        }

        /// <summary>A decimal id as the server writes it: digits with an optional minus sign, nothing else.</summary>
        public static bool TryParseId(string text, out int value) =>
            int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

        /// <summary>
        /// The roster, or null with <paramref name="problem"/> naming the first fault. With
        /// <paramref name="skillTable"/> a hero level its role's skill families do not reach is a fault
        /// too, found here rather than when the roles are placed after the map has loaded.
        /// </summary>
        public static Result Build(NotifyWarInfoResponse msg, RoleTable roles, SkinShop skins, string localPlayerId, out string problem,
            SkillTable skillTable = null)
        {
            problem = null;
            var humans = new List<UserInfo>();
            var robots = new List<UserInfo>();
            var camps = new WarGameMode.TeamInfo[2];
            var result = new Result();
            for (int c = 0; c < 2; c++)
            {
                List<BattleMemberMessage> members = (c == 0 ? msg.groupInfos1 : msg.groupInfos2)?.memberInfos ?? new List<BattleMemberMessage>();
                camps[c] = new WarGameMode.TeamInfo
                {
                    teamPlayerIndices = new int[members.Count],
                    teamSkillGroupIdArray = new int[members.Count * 2],
                };
                for (int i = 0; i < members.Count; i++)
                {
                    string where = "group " + (c + 1) + " member " + i;
                    UserInfo user = Member(members[i], c, roles, skins, where, out problem);
                    if (user == null)
                        return null;
                    string levelProblem = skillTable == null ? null : SkillLevelProblem(roles.configs[user.configIndex], skillTable, user.titleLevel);
                    if (levelProblem != null)
                    {
                        problem = where + " " + levelProblem;
                        return null;
                    }
                    camps[c].teamSkillGroupIdArray[2 * i] = user.skillGroup0;
                    camps[c].teamSkillGroupIdArray[2 * i + 1] = user.skillGroup1;
                    if (!string.IsNullOrEmpty(localPlayerId) && user.playerId == localPlayerId && !user.robort)
                    {
                        result.localSid = user.sid;
                        result.localIndex = humans.Count;
                        result.localCamp = c;
                    }
                    (user.robort ? robots : humans).Add(user);
                }
            }
            humans.AddRange(robots);
            if (humans.Count == 0)
            {
                problem = "the announcement lists no players";
                return null;
            }
            if (!string.IsNullOrEmpty(localPlayerId) && result.localIndex < 0)
            {
                problem = "the announcement does not list the local player";
                return null;
            }
            for (int c = 0; c < 2; c++)
            {
                List<BattleMemberMessage> members = (c == 0 ? msg.groupInfos1 : msg.groupInfos2)?.memberInfos ?? new List<BattleMemberMessage>();
                for (int i = 0; i < members.Count; i++)
                {
                    int at = 0;
                    while (humans[at].playerId != (members[i].playerId ?? string.Empty))
                        at++;
                    camps[c].teamPlayerIndices[i] = at;
                }
            }
            result.totalUserInfo = humans.ToArray();
            result.teamCamps = camps;
            return result;
        }

        private static UserInfo Member(BattleMemberMessage m, int camp, RoleTable roles, SkinShop skins, string where, out string problem)
        {
            problem = null;
            if (m == null)
            {
                problem = where + " is empty";
                return null;
            }
            MemberHeroMsgInfo hero = m.heroInfo;
            if (hero == null)
            {
                problem = where + " has no hero";
                return null;
            }
            if (!TryParseId(hero.heroId, out int heroId))
            {
                problem = where + " has a hero id that is not a number: '" + Escape(hero.heroId) + "'";
                return null;
            }
            if (!roles.indexMap.TryGetValue(heroId, out int roleRow))
            {
                problem = where + " has hero " + heroId + ", which the role table does not have";
                return null;
            }
            int skinRow = -1;
            if (!string.IsNullOrEmpty(hero.skin))
            {
                if (!TryParseId(hero.skin, out int skinId))
                {
                    problem = where + " has a skin id that is not a number: '" + Escape(hero.skin) + "'";
                    return null;
                }
                if (skins != null && skins.indexMap.TryGetValue(skinId, out int row))
                    skinRow = row;
            }
            List<MemberSkillMsgInfo> skills = m.skillInfos ?? new List<MemberSkillMsgInfo>();
            if (skills.Count < 2)
            {
                problem = where + " carries " + skills.Count + " skill groups; a player carries two";
                return null;
            }
            var user = new UserInfo
            {
                level = m.level,
                heroId = hero.heroId,
                configIndex = roleRow,
                skinConfigIndex = skinRow,
                titleLevel = hero.level < 1 ? 1 : hero.level,
                talentList = new List<string>(hero.talentList ?? new List<string>()),
                camp = camp,
                playerId = m.playerId ?? string.Empty,
                picture = m.head ?? string.Empty,
                playerName = m.name ?? string.Empty,
                photoFrame = m.photoFrame ?? string.Empty,
                robort = m.robot,
                sid = m.uid,
                friendType = m.friendType,
                cup = hero.cup,
            };
            for (int k = 0; k < skills.Count; k++)
            {
                MemberSkillMsgInfo s = skills[k];
                if (s == null || !TryParseId(s.groupId, out int group))
                {
                    problem = where + " has a skill group id that is not a number: '" + Escape(s?.groupId) + "'";
                    return null;
                }
                if (k == 0)
                    user.skillGroup0 = group;
                else if (k == 1)
                    user.skillGroup1 = group;
                user.skillGroupLevelMap[group] = s.level;
            }
            return user;
        }

        /// <summary>
        /// Why a role cannot play at a hero level: null when each of its skill families (but the
        /// common attack, which stays at level 1) has a row for that level, as placing the role needs.
        /// </summary>
        public static string SkillLevelProblem(RoleTable.Config role, SkillTable skills, int level)
        {
            int[] groups = role?.logicSkillIndices ?? Array.Empty<int>();
            for (int i = 0; i < groups.Length; i++)
            {
                if (!skills.groupIdIndexMap.TryGetValue(groups[i], out int row) || skills.configs[row].lType == SkillTable.Config.COMMON_ATTACK)
                    continue;
                int levels = 1;
                for (int next = skills.configs[row].nextIndex; next >= 0 && levels < level && levels <= skills.configs.Count; next = skills.configs[next].nextIndex)
                    levels++;
                if (levels < level)
                    return "has hero " + role.id + " at level " + level + ", above the " + levels + " level(s) of its skill family " + groups[i];
            }
            return null;
        }

        /// <summary>Text from the network as it goes into a log line: printable, at most 40 characters.</summary>
        private static string Escape(string s)
        {
            if (s == null)
                return "(none)";
            var sb = new System.Text.StringBuilder();
            foreach (char ch in s)
            {
                if (sb.Length >= 40)
                {
                    sb.Append("...");
                    break;
                }
                sb.Append(char.IsControl(ch) ? '?' : ch);
            }
            return sb.ToString();
        }

        /// <summary>
        /// The role row of a role id named by a local battle; when the tables lack it, the hero rows
        /// in table order stand in (<paramref name="ordinal"/> picks one), with one warning.
        /// </summary>
        public static int LocalRoleRow(RoleTable roles, int roleId, int ordinal)
        {
            if (roles.indexMap.TryGetValue(roleId, out int row))
                return row;
            var heroes = new List<int>();
            for (int i = 0; i < roles.configs.Count; i++)
            {
                if (roles.configs[i].type == RoleTable.Config.PLAYER)
                    heroes.Add(i);
            }
            if (heroes.Count == 0)
                throw new InvalidOperationException("the role table has no role " + roleId + " and no hero to stand in");
            int stand = heroes[(ordinal % heroes.Count + heroes.Count) % heroes.Count];
            PlatformLog.Warning("the role table has no role " + roleId + "; hero " + roles.configs[stand].id + " stands in");
            return stand;
        }

        /// <summary>The skin row of a skin id, or -1 (no skin) when the tables lack it.</summary>
        public static int LocalSkinRow(SkinShop skins, int skinId) =>
            skins != null && skins.indexMap.TryGetValue(skinId, out int row) ? row : -1;
    }
}
