namespace War.SkillScript
{
    /// <summary>
    /// Skill scripts whose slot went (an item used up, a swapped common attack) serve later slots of
    /// their script type. A script goes back only once it has let go of everything: its role, its view
    /// and every subscription (a bullet skill only when its last bullet has ended), of a class whose
    /// reset puts back every field it has, and with no one listening to its own events. It is handed
    /// out again only from the next logic frame, when nothing of the frame that let it go still runs.
    /// Scripts of a battle with a factory of its own are never kept.
    /// </summary>
    public sealed class SkillScriptPool
    {
        // Room for the finished scripts of a type.
        private const int FREE_ROOM = 4;

        private readonly WarLogic __mainLogic;
        private readonly Dictionary<int, List<SkillScriptLogic>> __free;

        public SkillScriptPool(WarLogic mainLogic)
        {
            __mainLogic = mainLogic;
            // A shelf for every script type with the battle, so the first script of a type that
            // finishes, in whatever frame, adds no entry.
            var types = Enum.GetValues<SkillScriptLogicFactory.SkillType>();
            __free = new Dictionary<int, List<SkillScriptLogic>>(types.Length);
            foreach (var type in types)
                __free.Add((int)type, new List<SkillScriptLogic>(FREE_ROOM));
        }

        private bool __keeps => __mainLogic.skillScriptFactory == SkillScriptLogicFactory.Default;

        /// <summary>The script for a new slot of a script type: a finished one reset, or a new one from the battle's factory.</summary>
        public SkillScriptLogic Take(int scriptType)
        {
            if (__keeps && __free.TryGetValue(scriptType, out List<SkillScriptLogic> free))
            {
                for (int i = free.Count - 1; i >= 0; i--)
                {
                    SkillScriptLogic kept = free[i];
                    if (kept.releasedAtFrame >= __mainLogic.frameIndex)
                        continue;
                    free.RemoveAt(i);
                    kept.ResetForReuse();
                    return kept;
                }
            }
            SkillScriptLogic script = __mainLogic.skillScriptFactory.Create(scriptType);
            if (script != null && __keeps)
                script.scriptType = scriptType;
            return script;
        }

        /// <summary>Keeps a script that has let go of everything, when nothing else can still hold it.</summary>
        internal void Release(SkillScriptLogic script)
        {
            if (!__keeps || script.scriptType < 0 || !script.reusable || script.hasWatchers || script.stillWorking || script.releasedAtFrame != -1)
                return;
            if (!__free.TryGetValue(script.scriptType, out List<SkillScriptLogic> free))
                __free.Add(script.scriptType, free = new List<SkillScriptLogic>(FREE_ROOM));
            script.releasedAtFrame = __mainLogic.frameIndex;
            free.Add(script);
        }

        /// <summary>
        /// Makes a script ahead for each of the two skill cards a player brings (the families of its
        /// roster entry, at its levels of them): a card it picks up binds one of those, so the first
        /// card of a kind in a battle is not made inside a frame. Nothing for a kind that is not reused.
        /// </summary>
        internal void ReserveCards(WarGameMode.UserInfo user)
        {
            if (!__keeps || user == null)
                return;
            __ReserveCard(user, user.skillGroup0);
            __ReserveCard(user, user.skillGroup1);
        }

        private void __ReserveCard(WarGameMode.UserInfo user, int group)
        {
            Table.SkillTable skills = __mainLogic.skillTable;
            if (skills == null || !skills.groupIdIndexMap.TryGetValue(group, out int row))
                return;
            int level = user.skillGroupLevelMap != null && user.skillGroupLevelMap.TryGetValue(group, out int l) ? l : 1;
            for (int i = 1; i < level && row >= 0; i++)
                row = skills.configs[row].nextIndex;
            if (row < 0 || row >= skills.configs.Count || __mainLogic.tables.IsSkillLeftOut(row))
                return;
            Table.SkillTable.Config card = skills.configs[row];
            if (card.lType != Table.SkillTable.Config.ITEM_SKILL)
                return;
            SkillScriptLogic script = __mainLogic.skillScriptFactory.Create(card.scriptType);
            if (script == null || !script.reusable)
                return;
            script.scriptType = card.scriptType;
            script.releasedAtFrame = int.MinValue;   // free from the first frame on
            if (!__free.TryGetValue(card.scriptType, out List<SkillScriptLogic> free))
                __free.Add(card.scriptType, free = new List<SkillScriptLogic>(FREE_ROOM));
            free.Add(script);
        }

        /// <summary>Finished scripts of a type kept for later slots.</summary>
        public int Count(int scriptType) => __free.TryGetValue(scriptType, out List<SkillScriptLogic> free) ? free.Count : 0;
    }
}
