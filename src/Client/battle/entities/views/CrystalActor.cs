/*
 * Shows who owns a crystal by making one of three models active. The constructor makes them
 * hidden; OnStateChanged then reads the crystal's active flag together with __isStart to choose
 * between appearing, changing colour and dying. Colour changes pass through a queue whose head
 * stays in place while its old model rises. The Completed event of that model's clips then takes
 * the head off, brings in the new model and starts the next change waiting. One model at a time is
 * listened to, held in __listened.
 */
using System.Collections.Generic;
using Common;
using Engine;
using Engine.Battle;
using War.GameMode;

namespace War.Actor.Impl
{
    /// <summary>
    /// The view of one crystal: three coloured models (red for the other camp, blue for the local
    /// camp, yellow for nobody) at the crystal's place. It comes out on activation, shows each change
    /// of owner in turn (the old colour rises away, the new one drops in) and dies on deactivation.
    /// It only reads the crystal. Main thread only.
    /// </summary>
    public sealed class CrystalActor : ICrystalActor
    {
        public const string START_ANIMATION_NAME = "F_0_chuxian_001";
        public const string IDLE_ANIMATION_NAME = "F_0_daiji_001";
        public const string SOURCE_HIT_ANIMATION_NAME = "F_0_shangsheng_001";
        public const string DEAD_ANIMATION_NAME = "F_0_siwangi_001";
        public const string DEST_HIT_ANIMATION_NAME = "F_0_xialuo_001";

        public const int RED_INDEX = 0;
        public const int BLUE_INDEX = 1;
        public const int YELLOW_INDEX = 2;

        public readonly record struct HitPlayCampNode(int sourceCamp, int destCamp);

        private readonly Crystal __owner;
        private readonly ILocalCamp __camp;
        /// <summary>
        /// An entry stays null when its model could not be made, so the code below checks for null
        /// before it uses one.
        /// </summary>
        private readonly SkeletonRole[] __flowerRoles = new SkeletonRole[3];
        private readonly Queue<HitPlayCampNode> __hitPlayCampNodes = new();
        private SkeletonRole __listened;
        private bool __isStart = true;
        /// <summary>
        /// Kept through a deactivation, because the model that played its death is still active and
        /// the next activation has to know which one to hide.
        /// </summary>
        private int __lastOwnerCamp = -1;

        /// <summary>
        /// The resources come as red, yellow, blue, while the indexes run red, blue, yellow.
        /// __owner must be set before the first __Create, which reads its position.
        /// </summary>
        public CrystalActor(string redRes, string yellowRes, string blueRes, Crystal owner, ILocalCamp camp, World world)
        {
            __owner = owner;
            __camp = camp;
            __flowerRoles[RED_INDEX] = __Create(redRes, world);
            __flowerRoles[YELLOW_INDEX] = __Create(yellowRes, world);
            __flowerRoles[BLUE_INDEX] = __Create(blueRes, world);
        }

        /// <summary>The model of a colour index, or null when its resource has none.</summary>
        public SkeletonRole GetSkeleton(int index) => __flowerRoles[index];

        /// <summary>
        /// Counts the change whose old model is still rising as well as those waiting behind it.
        /// </summary>
        public int pendingChanges => __hitPlayCampNodes.Count;

        private SkeletonRole __Create(string res, World world)
        {
            var role = ViewModels.InstantiateRole(res, world);
            if (role == null)
            {
                PlatformLog.Error("crystal model missing: " + res);
                return null;
            }
            role.Transform.Position = __owner.position;
            role.GameObject.SetActive(false);
            return role;
        }

        /// <summary>Yellow for nobody (any camp but 0 and 1), blue for the local camp, red for the other.</summary>
        public static int GetCampIndex(int camp, int localCamp)
        {
            // With local camp 0, camp 0 gives blue, camp 1 red and camp 2 or -1 yellow.
            if (camp != 0 && camp != 1)
                return YELLOW_INDEX;
            return camp == localCamp ? BLUE_INDEX : RED_INDEX;
        }

        private SkeletonRole __Of(int camp) => __flowerRoles[GetCampIndex(camp, __camp.localCamp)];

        public void OnStateChanged()
        {
            if (__owner.isActivate && __isStart)
            {
                if (__lastOwnerCamp != -1)
                    __Show(__Of(__lastOwnerCamp), false);
                __lastOwnerCamp = __owner.ownerCamp;
                var role = __Of(__lastOwnerCamp);
                __Show(role, true);
                role?.PlayQueue(new[] { START_ANIMATION_NAME, IDLE_ANIMATION_NAME }, true, 1f);
                __isStart = false;
            }
            else if (__owner.isActivate)
            {
                // The source is the last owner recorded, not the one on screen, so queued changes
                // form a chain: owners 0, 1, 0 in quick succession queue (0,1) and then (1,0).
                __hitPlayCampNodes.Enqueue(new HitPlayCampNode(__lastOwnerCamp, __owner.ownerCamp));
                __lastOwnerCamp = __owner.ownerCamp;
                // A count of 1 means no rise was under way, so this change starts at once; a
                // higher count leaves it to __OnSourceRisen.
                if (__hitPlayCampNodes.Count == 1)
                    __PlaySourceHit(__hitPlayCampNodes.Peek());
            }
            else
            {
                if (__lastOwnerCamp == -1)
                    return;
                __Of(__lastOwnerCamp)?.ForcePlay(DEAD_ANIMATION_NAME, false, 1f);
                __isStart = true;
                __Unlisten();
                // A node left here would make the first change after the next activation count as
                // 2, and its rise would never start.
                __hitPlayCampNodes.Clear();
            }
        }

        private void __PlaySourceHit(HitPlayCampNode node)
        {
            var source = __Of(node.sourceCamp);
            if (source?.skeletonAnimation == null)
            {
                // A colour without a model has nothing to rise: go straight to the drop.
                __OnSourceRisen();
                return;
            }
            // Remembered as an object because the local camp may change during the rise, and __Of
            // could then return another model than the one subscribed to.
            __listened = source;
            source.skeletonAnimation.State.Completed += __OnCompleted;
            source.ForcePlay(SOURCE_HIT_ANIMATION_NAME, false, 1f);
        }

        private void __Unlisten()
        {
            if (__listened?.skeletonAnimation != null)
                __listened.skeletonAnimation.State.Completed -= __OnCompleted;
            __listened = null;
        }

        private void __OnCompleted(ClipPlayer player, ClipData clip)
        {
            // The model's other clips complete through the same event, and only the end of the
            // rise may advance the queue.
            if (clip.Name == SOURCE_HIT_ANIMATION_NAME)
                __OnSourceRisen();
        }

        private void __OnSourceRisen()
        {
            if (__hitPlayCampNodes.Count == 0)
                return;
            var node = __hitPlayCampNodes.Dequeue();
            __Unlisten();
            var source = __Of(node.sourceCamp);
            var dest = __Of(node.destCamp);
            // Two camps can share a colour, such as 2 and -1, both yellow; the model then stays
            // active and just plays the drop.
            if (source != dest)
                __Show(source, false);
            __Show(dest, true);
            dest?.PlayQueue(new[] { DEST_HIT_ANIMATION_NAME, IDLE_ANIMATION_NAME }, true, 1f);
            // The next change rises from the model just shown, so its ForcePlay takes over from
            // the drop queued above.
            if (__hitPlayCampNodes.Count > 0)
                __PlaySourceHit(__hitPlayCampNodes.Peek());
        }

        private static void __Show(SkeletonRole role, bool isShow)
        {
            if (role != null)
                role.GameObject.SetActive(isShow);
        }
    }
}
