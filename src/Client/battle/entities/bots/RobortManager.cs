using Engine;

namespace War.Robort
{
    /// <summary>
    /// The bots of one battle, in the order they were added (seat order). Every client adds the same
    /// bots at the start and runs them at the top of every frame, so they need no input of their own.
    /// </summary>
    public class RobortManager
    {
        public enum RobertType
        {
            SIMPLE = 1,
            NEW_PLAYER_ROBORT = 2,
            NORMAL_ROBOT = 3,
        }

        private readonly WarLogic __mainLogic;
        private readonly LinkedList<Robort> __roborts = new LinkedList<Robort>();

        public RobortManager(WarLogic mainLogic)
        {
            __mainLogic = mainLogic;
        }

        public WarLogic mainLogic => __mainLogic;

        /// <summary>The bots in run order.</summary>
        public IEnumerable<Robort> roborts => __roborts;

        /// <summary>
        /// A bot of <paramref name="type"/> driving seat <paramref name="playerIndex"/>; none (and no
        /// bot added) for a type this client has no bot for, a seat without a player, or a parameter
        /// string the simple bot cannot read.
        /// </summary>
        public Robort AddRobort(int type, int playerIndex, string parameters)
        {
            if (__mainLogic.GetWarPlayerByIndex(playerIndex) == null)
            {
                PlatformLog.Error("bot seat " + playerIndex + " has no player; no bot added");
                return null;
            }
            Robort robort;
            switch ((RobertType)type)
            {
                case RobertType.SIMPLE:
                    if (!SimpleRobort.TryParse(parameters, out SimpleRobort.Parameters p, out string error))
                    {
                        PlatformLog.Error("bot parameters '" + parameters + "': " + error + "; no bot added");
                        return null;
                    }
                    robort = new SimpleRobort(this, __mainLogic, p);
                    break;
                case RobertType.NEW_PLAYER_ROBORT:
                    robort = new NewPlayerRobort(this, __mainLogic, parameters);
                    break;
                case RobertType.NORMAL_ROBOT:
                    robort = new NormalRobot(this, __mainLogic, parameters);
                    break;
                default:
                    PlatformLog.Warning("bot type " + type + " is not known; seat " + playerIndex + " has no driver");
                    return null;
            }
            robort.Attach(playerIndex);
            robort.listHandle = __roborts.AddLast(robort);
            return robort;
        }

        /// <summary>Every attached bot once, in list order.</summary>
        public void Run(FFloat elapse)
        {
            for (LinkedListNode<Robort> n = __roborts.First; n != null; n = n.Next)
                n.Value.Run(elapse);
        }

        public void RemoveRobort(Robort robotNode)
        {
            if (robotNode?.listHandle != null && robotNode.listHandle.List == __roborts)
                __roborts.Remove(robotNode.listHandle);
            if (robotNode != null)
                robotNode.listHandle = null;
        }

        /// <summary>Empties the list without detaching the bots.</summary>
        public void Destroy() => __roborts.Clear();
    }

    /// <summary>The base of every bot: which seat it drives; it runs only while attached.</summary>
    public abstract class Robort
    {
        public LinkedListNode<Robort> listHandle;
        public int attachPlayerIndex = -1;
        public readonly RobortManager owner;
        public readonly WarLogic mainLogic;

        protected Robort(RobortManager owner, WarLogic mainLogic)
        {
            this.owner = owner;
            this.mainLogic = mainLogic;
        }

        public virtual void Attach(int playerIndex) => attachPlayerIndex = playerIndex;

        public virtual void UnAttach() => attachPlayerIndex = -1;

        protected abstract void __Run(FFloat elapse);

        public void Run(FFloat elapse)
        {
            if (attachPlayerIndex != -1)
                __Run(elapse);
        }
    }
}
