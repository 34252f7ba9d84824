using Table;
using ActionType = Table.ActionDisableTable.ActionType;
using DisableType = Table.ActionDisableTable.DisableType;

namespace War
{
    /// <summary>Receives a role's state notices: the role turns them into its action events.</summary>
    public interface IStateSinker
    {
        void OnActionAdd(ActionType actionType);

        void OnActionRemove(ActionType actionType);

        void OnActionBreak(ActionType actionType);
    }

    /// <summary>
    /// The action states a role holds, as a bit set with a holder count per state, and the
    /// action-disable table's verdict on whether a new state may start and what it breaks.
    /// Logic-frame code only.
    /// </summary>
    public class RoleStateManager
    {
        private int __stateFlag;
        [NotInDigest(DigestReason.LINK)]
        private readonly IStateSinker __sinker;
        private readonly int[] __refCount;
        [NotInDigest(DigestReason.ROW)]
        private readonly DisableType[][] __actionDisableTable;

        public RoleStateManager(IStateSinker sinker, DisableType[][] actionDisableTable)
        {
            __sinker = sinker;
            __actionDisableTable = actionDisableTable ?? throw new ArgumentNullException(nameof(actionDisableTable));
            __refCount = new int[actionDisableTable.Length];
        }

        public int stateFlag => __stateFlag;

        /// <summary>How many holders a state has (read by the state digest).</summary>
        public int GetRefCount(ActionType actionType) => __refCount[(int)actionType];

        public int stateCount => __refCount.Length;

        public bool HasState(ActionType actionType) => (__stateFlag & (1 << (int)actionType)) != 0;

        public bool CheckAddState(ActionType actionType)
        {
            int t = (int)actionType;
            for (int a = 0; a < __actionDisableTable.Length; a++)
            {
                if ((__stateFlag & (1 << a)) != 0 && __actionDisableTable[a][t] == DisableType.UN_BREAK)
                    return false;
            }
            return true;
        }

        public void AddState(ActionType actionType, bool isForce)
        {
            if (!isForce && !CheckAddState(actionType))
                return;
            int t = (int)actionType;
            for (int a = 0; a < __actionDisableTable.Length; a++)
            {
                if ((__stateFlag & (1 << a)) != 0 && __actionDisableTable[a][t] == DisableType.BREAK_ENABLE)
                {
                    // The new state's count restarts; the broken state's own count is kept, so its
                    // holder's later RemoveState still reaches zero and sends the remove notice.
                    __refCount[t] = 0;
                    __stateFlag &= ~(1 << a);
                    __sinker.OnActionBreak((ActionType)a);
                }
            }
            __refCount[t]++;
            __stateFlag |= 1 << t;
            __sinker.OnActionAdd(actionType);
        }

        public void RemoveState(ActionType actionType)
        {
            int t = (int)actionType;
            __refCount[t]--;
            if (__refCount[t] > 0)
                return;
            __refCount[t] = 0;
            __stateFlag &= ~(1 << t);
            __sinker.OnActionRemove(actionType);
        }

        /// <summary>Drops every state without notices (a role reset).</summary>
        public void Clear()
        {
            __stateFlag = 0;
            Array.Clear(__refCount);
        }
    }
}
