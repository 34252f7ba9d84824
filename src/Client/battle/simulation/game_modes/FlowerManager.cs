/*
 * Runs a set of capture points that players take by standing in them. One manager owns a fixed
 * array of flowers, and its frame call passes through them in index order. Each flower scans the
 * battle's player seats, settles which camp, if any, stands in it alone, and then steps its
 * percent up or down or leaves it as it is. Those steps update the flower's view actor and raise
 * the manager's events, which is how listeners learn of progress. Flowers start hidden, so nothing
 * is captured until they are shown.
 */
using System.Numerics;
using Engine.Geometry;
using War.Actor;

namespace War.GameMode
{
    /// <summary>
    /// The camp passed is the owner after the step: the non-aligned number when a flower has been
    /// drained, the holding camp when it is complete.
    /// </summary>
    public delegate void OnFlowerCampChanged(int flowerIndex, int camp);

    public delegate void OnFlowerOcc(int flowerIndex);

    /// <summary>
    /// The flowers of a wave: a camp standing alone in a flower moves its occupation percent by the
    /// rate each frame; a flower held at 100 or more stays with its camp until the next wave resets
    /// it. Membership is the engine distance between the role's and the flower's position.
    /// </summary>
    public sealed class FlowerManager
    {
        /// <summary>
        /// Raised only when a flower falls back to non-aligned at 0 percent, not when a camp first
        /// enters or completes it.
        /// </summary>
        public event OnFlowerCampChanged campChangedHandler;
        /// <summary>
        /// Raised by the gain that brings the percent to 100 or more; the flower then stops
        /// running, so it does not repeat each frame.
        /// </summary>
        public event OnFlowerCampChanged campCompleteHandler;
        /// <summary>
        /// Raised on every step of the percent, up or down, before the flower is tested for
        /// completion or cleared.
        /// </summary>
        public event OnFlowerOcc flowerOccHandler;

        public const string RED_FLOWER_TEMPLATE = "Flower/RedFlower";
        public const string BLUE_FLOWER_TEMPLATE = "Flower/BlueFlower";
        public const string SPRITE_TEMPLATE = "Flower/FlowerSprite";

        [NotInDigest(DigestReason.ROW)]
        private readonly float __flowerRadius;
        /// <summary>
        /// Applied once per run whatever the elapsed time, so at 5 a lone camp needs 20 runs to
        /// fill an empty flower.
        /// </summary>
        [NotInDigest(DigestReason.ROW)]
        private readonly int __addPercentPerFrame;
        /// <summary>
        /// A flower's slot equals the index of its position and the index its events carry.
        /// </summary>
        private readonly Flower[] __currentFlowers;
        [NotInDigest("a constant camp number")]
        private readonly int __nonAlignedCamp = BossGameMode.NON_ALIGNED_CAMP_INDEX;
        [NotInDigest(DigestReason.LINK)]
        private readonly WarLogic __mainLogic;

        /// <summary>
        /// Null positions give a manager with no flowers, and a null view falls back to a default
        /// configuration.
        /// </summary>
        public FlowerManager(WarLogic mainLogic, Vector3[] positions, float flowerRadius, int addPercentPerFrame, FlowerConfig view)
        {
            __mainLogic = mainLogic;
            __flowerRadius = flowerRadius;
            __addPercentPerFrame = addPercentPerFrame;
            positions ??= Array.Empty<Vector3>();
            view ??= new FlowerConfig();
            __currentFlowers = new Flower[positions.Length];
            for (int i = 0; i < positions.Length; i++)
            {
                IFlowerActor actor = mainLogic.actorFactory.CreateFlowerActor(positions[i], view.spriteRadius, RED_FLOWER_TEMPLATE, BLUE_FLOWER_TEMPLATE,
                    SPRITE_TEMPLATE, view.initRotates ?? Array.Empty<float>(), view.rotateSpeed);
                __currentFlowers[i] = new Flower(this, i, positions[i], actor);
            }
        }

        public Flower[] currentFlowers => __currentFlowers;

        /// <summary>Each shown flower in index order; a flower hidden during the scan no longer runs.</summary>
        public void Run(FFloat elapse)
        {
            for (int i = 0; i < __currentFlowers.Length; i++)
                __currentFlowers[i].Run(elapse);
        }

        public void ShowAll(bool isShow)
        {
            for (int i = 0; i < __currentFlowers.Length; i++)
                __currentFlowers[i].Show(isShow);
        }

        /// <summary>
        /// Owner and percent are cleared without raising any event, and the shown flag is left as
        /// it was.
        /// </summary>
        public void ResetAll()
        {
            for (int i = 0; i < __currentFlowers.Length; i++)
                __currentFlowers[i].Reset();
        }

        public void SetScore(int score)
        {
            for (int i = 0; i < __currentFlowers.Length; i++)
                __currentFlowers[i].actor?.SetScore(score);
        }

        /// <summary>
        /// Values go out in index order with no count, since the number of flowers is fixed at
        /// construction.
        /// </summary>
        public void WriteState(IWarStateWriter w)
        {
            for (int i = 0; i < __currentFlowers.Length; i++)
            {
                Flower f = __currentFlowers[i];
                w.Write(WarStateField.CAMP, f.ownerCamp);
                w.Write(WarStateField.PERCENT, f.ownerCampPercent);
                w.Write(WarStateField.SHOW, f.isShow ? 1 : 0);
            }
        }

        public sealed class Flower
        {
            [NotInDigest("the flower's place in its manager's list, fixed when made")]
            public readonly int ownerIndex;
            public int ownerCamp;
            /// <summary>
            /// Not capped at 100: with a step of 30 it goes 30, 60, 90, 120 and completes at 120.
            /// </summary>
            public int ownerCampPercent;
            public bool isShow;
            [NotInDigest(DigestReason.ROW)]
            public readonly Vector3 position;
            [NotInDigest(DigestReason.VIEW)]
            private readonly IFlowerActor __actor;
            [NotInDigest(DigestReason.LINK)]
            private readonly FlowerManager __owner;

            internal Flower(FlowerManager owner, int index, Vector3 position, IFlowerActor actor)
            {
                __owner = owner;
                ownerIndex = index;
                this.position = position;
                __actor = actor;
                ownerCamp = owner.__nonAlignedCamp;
            }

            public IFlowerActor actor => __actor;

            public void Show(bool show)
            {
                isShow = show;
                __actor?.OnShow(show);
            }

            public void Reset()
            {
                ownerCamp = __owner.__nonAlignedCamp;
                ownerCampPercent = 0;
                __actor?.OnReset();
            }

            public void Run(FFloat elapse)
            {
                if (!isShow)
                    return;
                // Held for good until the wave is reset.
                if (ownerCamp != __owner.__nonAlignedCamp && ownerCampPercent >= 100)
                    return;
                WarLogic logic = __owner.__mainLogic;
                int[] seats = logic.warPlayerIndices;
                // -1 means that no living player has been found inside yet.
                int camp = -1;
                for (int i = 0; i < seats.Length; i++)
                {
                    WarRole role = logic.GetWarRole(seats[i]);
                    if (role == null || role.isDead)
                        continue;
                    Vector3 p = role.GetPosition();
                    float d = ScalarMath.Distance(p, position);
                    // A player exactly on the radius counts as inside.
                    if (d > __owner.__flowerRadius)
                        continue;
                    if (camp == -1)
                    {
                        camp = role.camp;
                    }
                    else if (camp != role.camp)
                    {
                        // Two camps inside freeze the flower: owner and percent stay as they are,
                        // and the rest of the seats need no look.
                        __actor?.OnMultiplyCampInFlower();
                        return;
                    }
                }
                int nonAligned = __owner.__nonAlignedCamp;
                if (camp == -1)
                {
                    // An abandoned, unfinished flower drains at the same rate as it fills.
                    if (ownerCamp != nonAligned && ownerCampPercent > 0)
                        __Lose();
                    return;
                }
                // A rival must drain the owner's percent before gaining its own. With a step of 10
                // and 40 held by camp 1, camp 2 alone needs four runs to reach 0 and non-aligned;
                // its fifth run makes it the owner at 10.
                if (ownerCamp == nonAligned || camp == ownerCamp || ownerCampPercent <= 0)
                    __Gain(camp);
                else
                    __Lose();
            }

            private void __Gain(int camp)
            {
                ownerCamp = camp;
                ownerCampPercent = ownerCampPercent + __owner.__addPercentPerFrame;
                __owner.flowerOccHandler?.Invoke(ownerIndex);
                __actor?.OnOwnerPercentAdd(camp, ownerCampPercent);
                __CheckComplete();
            }

            /// <summary>
            /// The view and the step event come before the clamp, while the old owner is still set,
            /// so they can meet a value below zero: 20 less 30 shows as -10, then becomes 0.
            /// </summary>
            private void __Lose()
            {
                ownerCampPercent = ownerCampPercent - __owner.__addPercentPerFrame;
                __actor?.OnOwnerPercentSub(ownerCamp, ownerCampPercent);
                __owner.flowerOccHandler?.Invoke(ownerIndex);
                if (ownerCampPercent <= 0)
                {
                    ownerCampPercent = 0;
                    ownerCamp = __owner.__nonAlignedCamp;
                    __CheckComplete();
                }
            }

            private void __CheckComplete()
            {
                if (ownerCamp == __owner.__nonAlignedCamp)
                {
                    if (ownerCampPercent == 0)
                        __owner.campChangedHandler?.Invoke(ownerIndex, ownerCamp);
                }
                else if (ownerCampPercent >= 100)
                {
                    __actor?.OnOwnerCampChanged(ownerCamp);
                    __owner.campCompleteHandler?.Invoke(ownerIndex, ownerCamp);
                }
            }
        }
    }
}
