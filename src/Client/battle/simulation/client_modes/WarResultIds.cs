namespace War.ClientMode
{
    /// <summary>
    /// Player ids of a battle result cut short when the whole result does not fit its packet, by a
    /// rule the game server can undo with the roster it announced: each id becomes its shortest
    /// beginning that no other player of the roster begins with (the whole id when every shorter one
    /// is shared), and a received id is the roster's id equal to it or else the only one beginning
    /// with it.
    /// </summary>
    public static class WarResultIds
    {
        /// <summary>The shortest beginning of <paramref name="id"/> that names it alone among <paramref name="roster"/>.</summary>
        public static string Cut(string id, IReadOnlyList<string> roster)
        {
            if (string.IsNullOrEmpty(id))
                return id ?? string.Empty;
            for (int length = 1; length < id.Length; length++)
            {
                bool alone = true;
                for (int i = 0; i < roster.Count && alone; i++)
                {
                    string other = roster[i];
                    if (other != null && other != id && other.StartsWith(id.AsSpan(0, length), StringComparison.Ordinal))
                        alone = false;
                }
                if (alone)
                    return id.Substring(0, length);
            }
            return id;
        }

        /// <summary>The roster's id that <paramref name="sent"/> stands for; <paramref name="sent"/> itself when the roster has none or several.</summary>
        public static string Restore(string sent, IEnumerable<string> roster)
        {
            if (string.IsNullOrEmpty(sent))
                return sent;
            string found = null;
            foreach (string id in roster)
            {
                if (id == null)
                    continue;
                if (id == sent)
                    return id;
                if (id.StartsWith(sent, StringComparison.Ordinal))
                {
                    if (found != null && found != id)
                        return sent;
                    found = id;
                }
            }
            return found ?? sent;
        }

        /// <summary>Every player id of a result request cut against the roster.</summary>
        public static void CutAll(com.tavrin.message.pvp.WCBattleFinishRequest request, IReadOnlyList<string> roster)
        {
            foreach (var group in new[] { request.groupInfo1, request.groupInfo2 })
            {
                if (group == null)
                    continue;
                foreach (var p in group.playerInfos)
                    p.playerId = Cut(p.playerId, roster);
            }
        }

        /// <summary>Every player id of a received result request restored from the roster.</summary>
        public static void RestoreAll(com.tavrin.message.pvp.WCBattleFinishRequest request, IReadOnlyCollection<string> roster)
        {
            foreach (var group in new[] { request?.groupInfo1, request?.groupInfo2 })
            {
                if (group == null)
                    continue;
                foreach (var p in group.playerInfos)
                    p.playerId = Restore(p.playerId, roster);
            }
        }
    }
}
